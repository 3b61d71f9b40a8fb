using Mergefall.Engine;

namespace Mergefall;

/// <summary>Development aid: the C key saves what this object's camera sees as a PNG icon.</summary>
public class ObjectIconCreator : Component
{
    public string _iconName = "icon.png";
    public Camera? Camera;

    protected override void Awake() => Camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (LaunchFlags.Current.DevTools && Input.GetKeyDown(Key.C)) CreateIcon();
    }

    /// <summary>Asks for the capture and returns the path it will be written to, or "" on error.</summary>
    public string CreateIcon()
    {
        try
        {
            if (Camera == null) throw new InvalidOperationException("No camera on " + GameObject.Name);
            if (string.IsNullOrWhiteSpace(_iconName)) throw new InvalidOperationException("No icon file name");
            int height = Screen.height;
            int width = (int)(Camera.Aspect * height);
            var request = GameRuntime.Current.Screenshots.RequestCameraCapture(Camera, width, height, _iconName);
            request.Completed += r => { if (r.Error != null) Debug.Log("Icon capture failed: " + r.Error); };
            return _iconName;
        }
        catch (Exception ex)
        {
            Debug.Log(ex.Message);
            return "";
        }
    }
}
