namespace App;

/// <summary>A reference to a scene by name; converts to the name wherever a scene name is expected.</summary>
public sealed class SceneField
{
    /// <summary>The scene description this field was authored against (authoring only).</summary>
    public object? m_SceneAsset;

    public string m_SceneName = "";

    public SceneField()
    {
    }

    public SceneField(string inSceneName) => m_SceneName = inSceneName;

    public string SceneName => m_SceneName;

    public static implicit operator string(SceneField inSceneField) => inSceneField.m_SceneName;

    public override string ToString() => m_SceneName;
}
