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
