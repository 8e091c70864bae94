using System.Numerics;
using System.Text.Json.Serialization;

namespace SkyRamp.Game.Content;

/// <summary>One vehicle of content/vehicles.json, in the garage's order. Read once by <see cref="Catalogue"/>.</summary>
public sealed record VehicleData
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public int price { get; internal set; }
    /// <summary>Main box of the body: size and offset from the vehicle's origin (its centre at wheel-axle height).</summary>
    [JsonInclude] public BoxData body { get; internal set; } = new();
    /// <summary>The cabin on top of the body; its top carries the roof sensor.</summary>
    [JsonInclude] public BoxData cabin { get; internal set; } = new();
    /// <summary>How the vehicle is modelled round its boxes (see <see cref="LookData"/>).</summary>
    [JsonInclude, JsonConverter(typeof(LookReader))] public LookData look { get; internal set; } = new();
    /// <summary>Extra fixed boxes drawn on the model (an aerial, a sign) where no extra of the look fits.</summary>
    [JsonInclude] public IReadOnlyList<BoxData> trim { get; internal set; } = [];
    /// <summary>Parts thrown off in a crash (bumpers, doors, spoiler, hood...).</summary>
    [JsonInclude] public IReadOnlyList<BoxData> parts { get; internal set; } = [];
    [JsonInclude] public float mass { get; internal set; } = 1200;
    [JsonInclude] public EngineData engine { get; internal set; } = new();
    /// <summary>Front-left, front-right, rear-left, rear-right wheel centres in the vehicle's own axes.</summary>
    [JsonInclude] public IReadOnlyList<Vector3> wheels { get; internal set; } = [];
    [JsonInclude] public float wheelRadius { get; internal set; } = 0.4f;
    [JsonInclude] public float wheelWidth { get; internal set; } = 0.3f;
    [JsonInclude] public SuspensionData suspension { get; internal set; } = new();
    /// <summary>Sideways grip of the tyres (1 = normal).</summary>
    [JsonInclude] public float grip { get; internal set; } = 1f;
    [JsonInclude] public string wheelColour { get; internal set; } = "#1E1E22";
    [JsonInclude] public string rimColour { get; internal set; } = "#C8C8D0";

    [JsonIgnore] public string file { get; internal set; } = Catalogue.VehicleFile;
    /// <summary>Set by the catalogue: the vehicle's number in the garage (1 = first).</summary>
    [JsonIgnore] public int number { get; internal set; }
    /// <summary>Set by the catalogue: true when the entry was broken and this is the spare car in its place.</summary>
    [JsonIgnore] public bool isFallback { get; internal set; }
    /// <summary>Set by the catalogue: a hash of the entry's text in the list, so a recording made with another tuning is known.</summary>
    [JsonIgnore] public ulong contentHash { get; internal set; }

    /// <summary>Launch acceleration in m/s²: drive force at the tyres over the mass (the garage's bar).</summary>
    [JsonIgnore] public float Acceleration => engine.torque / Math.Max(0.05f, wheelRadius) / Math.Max(1f, mass);
}

public sealed record BoxData
{
    [JsonInclude] public string name { get; internal set; } = "";
    [JsonInclude] public Vector3 size { get; internal set; } = Vector3.One;
    [JsonInclude] public Vector3 offset { get; internal set; }
    [JsonInclude] public string colour { get; internal set; } = "#FFFFFF";
    /// <summary>Glowing parts (lights) use the colour as emission.</summary>
    [JsonInclude] public bool glow { get; internal set; }
}

public sealed record EngineData
{
    /// <summary>Drive torque in newton-metres at the driven wheels.</summary>
    [JsonInclude] public float torque { get; internal set; } = 3000;
    /// <summary>Top speed in km/h.</summary>
    [JsonInclude] public float topSpeed { get; internal set; } = 140;
    /// <summary>Brake torque in newton-metres.</summary>
    [JsonInclude] public float brake { get; internal set; } = 4000;
    /// <summary>Largest steering angle of the front wheels, degrees.</summary>
    [JsonInclude] public float steer { get; internal set; } = 32;
    /// <summary>"rear", "front" or "all".</summary>
    [JsonInclude] public string drive { get; internal set; } = "rear";
}

public sealed record SuspensionData
{
    /// <summary>Rest length of the spring, metres.</summary>
    [JsonInclude] public float travel { get; internal set; } = 0.35f;
    /// <summary>Spring stiffness, newtons per metre.</summary>
    [JsonInclude] public float spring { get; internal set; } = 35000;
    /// <summary>Damping, newton-seconds per metre.</summary>
    [JsonInclude] public float damper { get; internal set; } = 4000;
}
