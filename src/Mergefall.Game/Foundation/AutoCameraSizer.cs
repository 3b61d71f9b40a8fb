using Mergefall.Engine;

namespace Mergefall;

/// <summary>Sizes the orthographic camera once so that at least _minWidth × _minHeight stays visible.</summary>
public sealed class AutoCameraSizer : Component
{
    internal float _minWidth = 10f;
    internal float _minHeight = 16f;
    internal Camera? mCamera;

    protected override void Awake()
    {
        mCamera = GetComponent<Camera>();
        if (mCamera == null) return;
        mCamera.OrthographicSize = SizeFor(Screen.width, Screen.height, _minWidth, _minHeight);
    }

    /// <summary>Half the visible height that keeps the whole reference rectangle in view.</summary>
    public static float SizeFor(int screenWidth, int screenHeight, float minWidth, float minHeight)
    {
        float r = screenWidth <= 0 ? 1f : screenHeight / (float)screenWidth;
        float r0 = minHeight / minWidth;
        return r > r0 ? r * minWidth * 0.5f : minHeight * 0.5f;
    }
}
