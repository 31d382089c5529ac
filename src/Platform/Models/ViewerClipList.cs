using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.UI;

namespace Showroom.Platform.Models;

/// <summary>
/// The model viewer's list of the file's clips, top left of its canvas: the playing one marked,
/// a click on a name plays that clip, [ and ] step to the one before or after, Space holds and
/// goes on.
/// </summary>
public sealed class ViewerClipList : Behaviour
{
    public const Key Previous = Key.LeftBracket;
    public const Key Next = Key.RightBracket;
    public const Key PauseKey = Key.Space;

    private const string PlayingMark = "▶ ";

    private readonly List<(Image Box, Text Label)> _rows = [];
    private AnimationPlayer? _player;
    private ModelAsset? _asset;

    /// <summary>The index of the clip playing (or held), in file order.</summary>
    public int Current { get; private set; }

    /// <summary>Builds the rows under the canvas and starts the first clip.</summary>
    public void Show(SceneObject canvas, AnimationPlayer player, ModelAsset asset)
    {
        _player = player;
        _asset = asset;
        var list = World.CreateObject("Clips", canvas);
        for (var i = 0; i < asset.Clips.Count; i++)
        {
            var index = i;
            _rows.Add(ViewerListRow.Create(World, list, $"Clip {i}", i, right: false, () => Choose(index)));
        }

        Choose(0);
    }

    /// <summary>Plays the clip at that index from its start.</summary>
    public void Choose(int index)
    {
        if (_player == null || _asset == null || _asset.Clips.Count == 0)
        {
            return;
        }

        Current = ((index % _asset.Clips.Count) + _asset.Clips.Count) % _asset.Clips.Count;
        _player.Play(_asset.Clips[Current].Name);
        for (var i = 0; i < _rows.Count; i++)
        {
            var playing = i == Current;
            _rows[i].Box.colour = playing ? ViewerListRow.Chosen : ViewerListRow.Idle;
            _rows[i].Label.text = (playing ? PlayingMark : "") + _asset.Clips[i].Name;
        }
    }

    protected internal override void OnFrame()
    {
        if (_player == null)
        {
            return;
        }

        var input = World.Input;
        if (input.KeyPressed(Next))
        {
            Choose(Current + 1);
        }
        else if (input.KeyPressed(Previous))
        {
            Choose(Current - 1);
        }
        else if (input.KeyPressed(PauseKey))
        {
            if (_player.IsPlaying)
            {
                _player.Pause();
            }
            else
            {
                _player.Resume();
            }
        }
    }
}
