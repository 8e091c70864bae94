namespace SkyRamp.Engine.Audio;

using SkyRamp.Engine.Core;

/// <summary>
/// A mixer: a tree of groups under "Master" and a set of exposed parameters in decibels. A group may take its
/// volume from one exposed parameter, so <c>SetFloat("MusicVol", -20)</c> turns down every source routed to the
/// music group. Levels are clamped to <see cref="MinDb"/>..<see cref="MaxDb"/>; <see cref="MinDb"/> is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f;
    public const float MaxDb = 20f;

    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> defaults = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> groups = new();

    public string name { get; }
    /// <summary>The root group every other group descends from.</summary>
    public AudioMixerGroup master { get; }

    public AudioMixer(string name = "Mixer")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null, null);
        groups.Add(master);
    }

    /// <summary>Exposes a parameter (in dB) that groups and callers can address by name.</summary>
    public void ExposeParameter(string parameter, float defaultDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (!float.IsFinite(defaultDb)) throw new ArgumentOutOfRangeException(nameof(defaultDb), defaultDb, "default level must be finite");
        defaults[parameter] = Math.Clamp(defaultDb, MinDb, MaxDb);
        parameters[parameter] = defaults[parameter];
    }

    /// <summary>
    /// Adds a group under <paramref name="parent"/> (default master). With <paramref name="volumeParameter"/>
    /// the group's level follows that exposed parameter, which is exposed at 0 dB if it is new.
    /// </summary>
    public AudioMixerGroup AddGroup(string groupName, string? volumeParameter = null, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        parent ??= master;
        if (parent.audioMixer != this) throw new ArgumentException($"group '{parent.name}' belongs to mixer '{parent.audioMixer.name}', not '{name}'", nameof(parent));
        if (volumeParameter != null && !parameters.ContainsKey(volumeParameter)) ExposeParameter(volumeParameter);
        var g = new AudioMixerGroup(this, groupName, parent, volumeParameter);
        groups.Add(g);
        return g;
    }

    /// <summary>Sets an exposed parameter in dB. Unknown names and non-finite values are refused (false, logged once).</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (!parameters.ContainsKey(parameter))
        {
            Log.WarningOnce($"mixer:{name}:{parameter}", $"audio: mixer '{name}' has no exposed parameter '{parameter}'");
            return false;
        }
        if (!float.IsFinite(valueDb))
        {
            Log.Warning($"audio: mixer '{name}' refused {valueDb} for '{parameter}'; it stays at {parameters[parameter]} dB");
            return false;
        }
        parameters[parameter] = Math.Clamp(valueDb, MinDb, MaxDb);
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb) => parameters.TryGetValue(parameter, out valueDb);

    /// <summary>Returns a parameter to the level it was exposed with.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!defaults.TryGetValue(parameter, out var d)) return false;
        parameters[parameter] = d;
        return true;
    }

    /// <summary>Groups whose path ("Master/Music") ends with <paramref name="subPath"/>, or all groups for "".</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        groups.Where(g => subPath.Length == 0 || g.path == subPath || g.path.EndsWith("/" + subPath, StringComparison.Ordinal) || g.name == subPath).ToArray();

    internal float ParameterGain(string? parameter) =>
        parameter != null && parameters.TryGetValue(parameter, out var db) ? DbToGain(db) : 1f;

    /// <summary>Linear gain of a level in dB; <see cref="MinDb"/> and below give silence.</summary>
    public static float DbToGain(float db) => db <= MinDb ? 0f : MathF.Pow(10f, Math.Min(db, MaxDb) / 20f);

    /// <summary>Level in dB of a linear gain; 0 and below give <see cref="MinDb"/>.</summary>
    public static float GainToDb(float gain) => gain <= 0f ? MinDb : Math.Clamp(20f * MathF.Log10(gain), MinDb, MaxDb);

    public override string ToString() => $"AudioMixer({name})";
}

/// <summary>A group of a mixer that sources route their output into.</summary>
public sealed class AudioMixerGroup
{
    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    /// <summary>The exposed parameter this group's level follows, if any.</summary>
    public string? volumeParameter { get; }

    private float fader;
    /// <summary>
    /// The group's own level in dB (0 at first) for a group whose level no exposed parameter sets (on one that has a
    /// parameter, the parameter is the fader and this stays 0). Clamped to <see cref="AudioMixer.MinDb"/> …
    /// <see cref="AudioMixer.MaxDb"/>; a value that is not a number is refused and logged.
    /// </summary>
    public float faderDb
    {
        get => fader;
        set
        {
            if (volumeParameter != null) { Log.Warning($"audio: group '{path}' takes its level from '{volumeParameter}'; its own fader stays at 0 dB"); return; }
            if (!float.IsFinite(value)) { Log.Warning($"audio: group '{path}' refused {value} dB; it stays at {fader} dB"); return; }
            fader = Math.Clamp(value, AudioMixer.MinDb, AudioMixer.MaxDb);
        }
    }
    public string path => parent == null ? name : parent.path + "/" + name;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, string? volumeParameter)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.volumeParameter = volumeParameter;
    }

    /// <summary>Linear gain from this group up to master.</summary>
    public float gain
    {
        get
        {
            float g = 1f;
            for (var x = this; x != null; x = x.parent) g *= x.volumeParameter != null ? x.audioMixer.ParameterGain(x.volumeParameter) : AudioMixer.DbToGain(x.fader);
            return g;
        }
    }

    public override string ToString() => $"AudioMixerGroup({path})";
}
