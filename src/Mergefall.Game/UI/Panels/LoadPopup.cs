using System.Collections;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>The wait pop-up: a spinner shown while a purchase or another slow operation runs.</summary>
public class LoadPopup : ShowHidable
{
    public GameObject? content;

    protected override void Update()
    {
        // Per frame, not per second: the spinner's speed follows the frame rate.
        if (content != null) content.Transform.LocalRotation -= 5f;
    }

    /// <summary>Hides the pop-up 1.5 s from now, whether or not what it waited for has finished.</summary>
    public IEnumerator OnClose()
    {
        yield return new WaitForSeconds(1.5f);
        // Something else may have closed it meanwhile; hiding a hidden panel is an error.
        if (!IsDestroyed && Showing) Hide(true, null);
    }
}
