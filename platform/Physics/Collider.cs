namespace RailOps.Platform;

/// <summary>A collision shape on an object (the physics layer fills this in).</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>What a collision callback receives.</summary>
public class Collision
{
    public Collider collider;
    public GameObject gameObject;
    public Transform transform => gameObject?.transform;
}
