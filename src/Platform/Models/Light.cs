using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;

namespace Showroom.Platform.Models;

/// <summary>A directional key light shining along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    /// <summary>Colour of the key light.</summary>
    public Colour colour = Colour.White;
    /// <summary>Strength of the key light.</summary>
    public float intensity = 1f;

    /// <summary>Soft shadow of shadow-casting meshes on the others (the vehicle on its floor).</summary>
    public bool shadows = true;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.Drawables.Lights.Add(this);

    protected internal override void OnDisable() => World.Drawables.Lights.Remove(this);
}

/// <summary>
/// The sky a camera with skybox clear flags draws, and the ambient light it gives: a vertical
/// gradient, or an equirectangular image from the scene's bundle (or assets/) when one is named.
/// </summary>
public sealed class Sky : Behaviour
{
    /// <summary>Sky colour straight up.</summary>
    public Colour zenith = new(0.32f, 0.47f, 0.72f);
    /// <summary>Sky colour at the horizon.</summary>
    public Colour horizon = new(0.78f, 0.83f, 0.88f);
    /// <summary>Colour below the horizon.</summary>
    public Colour ground = new(0.28f, 0.27f, 0.26f);

    /// <summary>Equirectangular picture path; empty for the gradient.</summary>
    public string image = "";

    /// <summary>Strength of the light the sky gives the scene.</summary>
    public float ambientIntensity = 1f;

    private Task<Texture>? _load;

    /// <summary>The decoded <see cref="image"/> once its load finished; null draws the gradient.</summary>
    public Texture? Picture { get; set; }

    protected internal override void OnEnable()
    {
        World.Drawables.Skies.Add(this);

        // Read and decoded off the main thread; taken up by the first frame after it is done.
        if (Picture == null && _load == null && image.Length > 0)
        {
            if (Object.Assets is { } files)
            {
                var path = image;
                _load = Task.Run(() => SkyPictureFile.Read(files, path));
            }
            else
            {
                World.Log.Log($"Sky on '{Object.Name}' names the picture '{image}', but its object has no scene folder or bundle to read it from; the gradient is drawn");
            }
        }
    }

    protected internal override void OnFrame()
    {
        if (_load is not { IsCompleted: true } load)
        {
            return;
        }

        _load = null;
        if (load.IsCompletedSuccessfully)
        {
            Picture = load.Result;
        }
        else
        {
            var e = load.Exception!.GetBaseException();
            World.Log.Log($"Sky on '{Object.Name}': picture {Object.Assets!.Describe(image)} can't be used: {e.Message}; the gradient is drawn");
        }
    }

    protected internal override void OnDisable() => World.Drawables.Skies.Remove(this);
}
