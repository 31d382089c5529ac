using Showroom.Platform.Engine;
using Showroom.Platform.Tracking;

namespace ZTools;

/// <summary>
/// Builds one recognition target per scan record at scene start, from the catalogue holder's
/// tables, and ends the loading phase once (<see cref="sha"/>).
/// </summary>
public sealed class LoadTarget : Behaviour
{
    public const string HolderTag = "load";
    public const string RecognitionFolder = "/AR识别图";

    /// <summary>Parent of the clones; it also carries the content panel and the scan-point list.</summary>
    public SceneObject? die;

    /// <summary>The image tracker every built target is attached to.</summary>
    public ImageTracker? traker;

    /// <summary>The target template: image-target controller, <see cref="AarFind"/>, 3D label.</summary>
    public SceneObject? obj;

    private tuJson? tuj;

    /// <summary>The loading cover.</summary>
    public SceneObject? mo;

    /// <summary>Scan records read from the catalogue holder: the number of targets built.</summary>
    public int maXdata;

    private bool run;

    /// <summary>The holder's tables, once found at start.</summary>
    public tuJson? Catalogue => tuj;

    protected override void OnCreate() => Log("xxxxxxx");

    protected override void OnFirstActivate()
    {
        var holder = World.FindWithTag(HolderTag);
        tuj = holder?.GetBehaviour<tuJson>();
        if (tuj == null)
        {
            // Only the recognition-image download opens this scene, so this is a wiring fault.
            Log($"LoadTarget on '{Object.Name}': no catalogue holder tagged \"{HolderTag}\" with a tuJson; no targets built");
            maXdata = 0;
            return;
        }

        maXdata = tuj.id.Length;
        addTar();
    }

    public void addTar()
    {
        if (tuj == null)
        {
            return;
        }

        if (obj == null || die == null)
        {
            Log($"LoadTarget on '{Object.Name}': the target template (obj) or the parent (die) is not set; no targets built");
            return;
        }

        var folder = World.PersistentDataPath;
        for (var i = 0; i < tuj.id.Length; i++)
        {
            var clone = World.Clone(obj, die);
            var hook = clone.GetBehaviour<AarFind>();
            var controller = clone.GetBehaviour<ImageTargetController>();
            if (hook == null || controller == null)
            {
                Log($"LoadTarget: the target template '{obj.Name}' lacks an AarFind or an image-target controller");
                return;
            }

            var part = FindPart(tuj.id[i]);
            if (part is { } key)
            {
                hook.type = tuj.type[key] != "1";
                hook.tu = tuj.ImgeURl[key];
            }

            var file = tuj.path[i];
            clone.Name = file;
            controller.path = folder + RecognitionFolder + "/" + clone.Name;
            Log(folder + RecognitionFolder + clone.Name);
            controller.targetName = NameBeforeFirstStop(file);
            controller.Tracker = traker;
            hook.name = tuj.name[i];
            hook.id = tuj.id[i];
            hook.kai();
        }
    }

    /// <summary>Ends the loading phase: hides the cover and destroys the catalogue holder, the first time only.</summary>
    public void sha()
    {
        if (run)
        {
            return;
        }

        Log("模型加载完成...");
        mo?.SetActive(false);
        if (tuj != null && !tuj.Object.IsDestroyed)
        {
            World.Destroy(tuj.Object);
        }

        run = true;
    }

    /// <summary>The text before the first full stop, or all of it.</summary>
    public static string NameBeforeFirstStop(string file)
    {
        var stop = file.IndexOf('.', StringComparison.Ordinal);
        return stop < 0 ? file : file[..stop];
    }

    private int? FindPart(string scanId)
    {
        foreach (var (key, partId) in tuj!.keyValuePairs)
        {
            if (partId == scanId)
            {
                return key;
            }
        }

        return null;
    }
}
