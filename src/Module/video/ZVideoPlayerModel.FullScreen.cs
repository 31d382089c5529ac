using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

namespace ZTools;

/// <summary>The rotated full-screen mode and the two camera switches of the hosting scene.</summary>
public sealed partial class ZVideoPlayerModel
{
    // The pair of canvas and raycaster this widget added, and the anchors full screen moves.
    private readonly FullScreenOverlay overlay = new();
    private BoxAnchors oriAnchors;

    /// <summary>
    /// Turns the video on its side over the whole screen on a canvas of its own, or puts it back as
    /// it was at creation.
    /// </summary>
    public void FullScreen(bool full)
    {
        if (full)
        {
            EnterFullScreen();
        }
        else
        {
            LeaveFullScreen();
        }
    }

    public bool IsFullScreen => isFull;

    /// <summary>Both cameras draw no layers and clear nothing.</summary>
    public void kai()
    {
        if (ca1 != null)
        {
            ca1.cullingMask = 0;
        }

        if (ca2 != null)
        {
            ca2.clearFlags = ClearFlags.Nothing;
            ca2.background = Colour.Black;
            ca2.cullingMask = 0;
        }

        if (ca1 != null)
        {
            ca1.clearFlags = ClearFlags.Nothing;
            ca1.background = Colour.Black;
        }
    }

    /// <summary>Both cameras draw every layer again over a sky box.</summary>
    public void guan()
    {
        foreach (var camera in new[] { ca1, ca2 })
        {
            if (camera != null)
            {
                camera.cullingMask = -1;
                camera.clearFlags = ClearFlags.Skybox;
                camera.background = Colour.White;
            }
        }
    }

    private void EnterFullScreen()
    {
        if (rectTransform != null)
        {
            if (selfAdaption)
            {
                rectTransform.sizeDelta = Vector2.Zero;
                FullScreenPlacement.Turn(rectTransform);
            }
            else
            {
                // The rule's lines are logged from the screen read at creation, as it computes them;
                // the box itself stands upright over the window.
                FullScreenSize.For(screenWidth, screenHeight, Log);
                FullScreenPlacement.Cover(rectTransform);
            }
        }

        tui?.SetActive(true);
        if (parent != null)
        {
            parent.Enabled = false;
        }

        if (rectTransform != null && selfAdaption)
        {
            RectPlacement.SetLocalPosition(rectTransform, Vector3.Zero);
        }

        if (btnFull != null)
        {
            btnFull.sprite = spriteNonFull;
        }

        // A repeated entry keeps the one pair it already added.
        overlay.Add(Object);
        isFull = true;
    }

    /// <summary>Puts the widget back as it was at creation (FullScreen(false)).</summary>
    public void LeaveFullScreen()
    {
        if (rectTransform != null)
        {
            rectTransform.Transform.EulerAngles = Vector3.Zero;
        }

        tui?.SetActive(false);
        if (rectTransform != null)
        {
            oriAnchors.ApplyTo(rectTransform);
            rectTransform.sizeDelta = oriSize;
            RectPlacement.SetLocalPosition(rectTransform, oriPostion);
        }

        if (btnFull != null)
        {
            btnFull.sprite = spriteFull;
        }

        if (parent != null)
        {
            parent.Enabled = true;
        }

        overlay.Remove(World);
        isFull = false;
    }
}
