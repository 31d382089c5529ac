using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.Mathematics;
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

    private const float RowHeight = 64f;
    private const float RowGap = 8f;
    private const string PlayingMark = "▶ ";

    private static readonly Colour Playing = Colour.FromHex("#1B1E25E6");
    private static readonly Colour Idle = Colour.FromHex("#1B1E2573");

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
            _rows.Add(Row(list, i));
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
            _rows[i].Box.colour = playing ? Playing : Idle;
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

    private (Image, Text) Row(SceneObject list, int index)
    {
        var row = World.CreateObject($"Clip {index}", list);
        var box = row.AddBehaviour<RectBox>();
        box.anchorMin = new Vector2(0f, 1f);
        box.anchorMax = new Vector2(0f, 1f);
        box.pivot = new Vector2(0f, 1f);
        box.anchoredPosition = new Vector2(40f, -40f - (index * (RowHeight + RowGap)));
        box.sizeDelta = new Vector2(460f, RowHeight);
        var image = row.AddBehaviour<Image>();
        image.cornerRadius = RowHeight / 2;
        var button = row.AddBehaviour<Button>();
        button.OnClick.AddListener(() => Choose(index));

        var labelObject = World.CreateObject("Label", row);
        var labelBox = labelObject.AddBehaviour<RectBox>();
        labelBox.anchorMin = Vector2.Zero;
        labelBox.anchorMax = Vector2.One;
        labelBox.sizeDelta = new Vector2(-48f, 0f);
        var label = labelObject.AddBehaviour<Text>();
        label.fontSize = 32f;
        label.colour = Colour.FromHex("#F2F5F8FF");
        label.raycastTarget = false;
        label.alignment = TextAlignment.MiddleLeft;
        label.wrap = false;
        return (image, label);
    }
}
