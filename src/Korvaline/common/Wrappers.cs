namespace Korvaline;

/// <summary>A collision-layer number edited as a field.</summary>
[Serializable]
public struct Layer
{
    public int value;
    public Layer(int value) => this.value = value;
    public static implicit operator int(Layer l) => l.value;
    public static implicit operator Layer(int v) => new(v);
    public override string ToString() => value.ToString();
}

/// <summary>A scene reference edited as a field; converts to the scene's name.</summary>
[Serializable]
public struct SceneField
{
    public string SceneName;
    public SceneField(string name) => SceneName = name;
    public static implicit operator string(SceneField s) => s.SceneName ?? "";
    public override string ToString() => SceneName ?? "";
}

// Field markers for editor tooling; they change nothing at run time.
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class FoldoutAttribute(string name, bool foldout = false) : Attribute
{
    public string Name { get; } = name;
    public bool Foldout { get; } = foldout;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HideInInspectorIf(string propertyToCheck, bool hideInInspector = true) : Attribute
{
    public string PropertyToCheck { get; } = propertyToCheck;
    public bool HideInInspector { get; } = hideInInspector;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ShowInInspectorIf(string propertyToCheck) : Attribute
{
    public string PropertyToCheck { get; } = propertyToCheck;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class BitMaskAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ResourcePathAttribute : Attribute { }
