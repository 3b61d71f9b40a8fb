using System.Collections;
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>Development aid: the C key saves a screenshot beside the data folder.</summary>
public sealed class ScreenShotManager : Singleton<ScreenShotManager>
{
    protected override void OnInit()
    {
        base.OnInit();
        Debug.Log(Application.persistentDataPath);
    }

    protected override void LateUpdate()
    {
        if (LaunchFlags.Current.DevTools && Input.GetKeyDown(Key.C)) StartCoroutine(Capture());
    }

    private IEnumerator Capture()
    {
        yield return WaitForEndOfFrame.Instance;
        var path = Path.Combine(TargetFolder(), string.Format(CultureInfo.InvariantCulture, "Screenshot_{0:yyyyMMdd_Hmmss}.png", DateTime.Now));
        GameRuntime.Current.Screenshots.Request(path, 1);
        Debug.Log("Screen Shot Captured");
    }

    // The parent of the data folder; the working folder when there is no data folder (headless runs).
    private static string TargetFolder()
    {
        var data = Application.persistentDataPath;
        if (string.IsNullOrEmpty(data)) return Directory.GetCurrentDirectory();
        var parent = Directory.GetParent(Path.GetFullPath(data).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        return parent?.FullName ?? Path.GetFullPath(data);
    }
}
