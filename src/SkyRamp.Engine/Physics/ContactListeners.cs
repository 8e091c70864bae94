namespace SkyRamp.Engine.Physics;

/// <summary>
/// A behaviour that hears the trigger volumes its object (or the body it belongs to) touches: entered, staying
/// (every physics step while they overlap), left. Implement only the moments needed.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}

/// <summary>A behaviour that hears the solid contacts of its object (or the body it belongs to) as they begin.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);
}
