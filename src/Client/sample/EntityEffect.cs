using Engine;

/// <summary>An explosion: removes its object a fixed time of game time after it wakes.</summary>
public sealed class EntityEffect : Component
{
    /// <summary>Game seconds from waking until the object destroys itself.</summary>
    public float DelayDestroyTime = 1f;

    protected override void OnWake() => CallLater(DelayDestroy, DelayDestroyTime);

    /// <summary>Destroys the effect's object; run by the delayed call.</summary>
    public void DelayDestroy() => SceneObject.Destroy(Object);
}
