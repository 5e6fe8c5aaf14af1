namespace Korvaline.Engine;

/// <summary>Removes its object once the object's source has stopped (temporary one-shot objects).</summary>
public sealed class RemoveWhenSilent : Component
{
    protected override void OnUpdate()
    {
        var s = GetComponent<AudioSource>();
        if (s == null || !s.IsPlaying) SceneObject.Destroy(Object);
    }
}
