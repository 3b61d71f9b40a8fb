using Mergefall.Engine;

namespace Mergefall;

/// <summary>Every widget and block colour on one screen, to judge the look.</summary>
public static class GalleryScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        GameObject.CreateUI("Canvas").AddComponent<Canvas>();
    }
}
