using System.Numerics;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>The rotated full-screen mode and the two camera switches of the hosting scene.</summary>
public sealed partial class ZVideoPlayerModel
{
    private const int FullScreenSortingOrder = 20;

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
            }
            else
            {
                // The rule is in screen pixels; sizes are in canvas units, the same on a 1080-wide screen.
                rectTransform.sizeDelta = FullScreenSize.For(screenWidth, screenHeight, Log) / Canvas.ScaleFor(screenWidth, screenHeight);
            }

            rectTransform.Transform.EulerAngles = new Vector3(0f, 0f, -90f);
        }

        tui?.SetActive(true);
        if (parent != null)
        {
            parent.Enabled = false;
        }

        if (rectTransform != null)
        {
            RectPlacement.SetLocalPosition(rectTransform, Vector3.Zero);
        }

        if (btnFull != null)
        {
            btnFull.sprite = spriteNonFull;
        }

        // A repeated entry keeps the one canvas it already has.
        if (!isFull)
        {
            Object.AddBehaviour(new Canvas { overrideSorting = true, sortingOrder = FullScreenSortingOrder });
            Object.AddBehaviour(new GraphicRaycaster());
        }

        isFull = true;
    }

    private void LeaveFullScreen()
    {
        if (rectTransform != null)
        {
            rectTransform.Transform.EulerAngles = Vector3.Zero;
        }

        tui?.SetActive(false);
        if (rectTransform != null)
        {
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

        if (GetBehaviour<GraphicRaycaster>() is { } raycaster)
        {
            World.DestroyBehaviour(raycaster);
        }

        if (GetBehaviour<Canvas>() is { } canvas)
        {
            World.DestroyBehaviour(canvas);
        }

        isFull = false;
    }
}
