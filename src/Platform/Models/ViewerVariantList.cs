using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Platform.UI;

namespace Showroom.Platform.Models;

/// <summary>
/// The model viewer's list of the file's material variants, top left of its canvas below the clips
/// (the way home holds the top right): the one drawn marked, a click on a name puts it on, V steps to the next and Shift+V back.
/// </summary>
public sealed class ViewerVariantList : Behaviour
{
    public const Key StepKey = Key.V;

    private const string ChosenMark = "● ";

    private readonly List<(Image Box, Text Label)> _rows = [];
    private SceneObject? _holder;
    private ModelAsset? _asset;

    /// <summary>The index of the variant drawn, in file order; -1 while the file's own materials show.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>Builds the rows under the canvas; the file's own materials show until a variant is chosen.</summary>
    public void Show(SceneObject canvas, SceneObject holder, ModelAsset asset, int rowsAbove)
    {
        _holder = holder;
        _asset = asset;
        var list = World.CreateObject("Variants", canvas);
        for (var i = 0; i < asset.Variants.Count; i++)
        {
            var index = i;
            _rows.Add(ViewerListRow.Create(World, list, $"Variant {i}", rowsAbove + i, right: false, () => Choose(index), top: rowsAbove > 0 ? 64f : 40f));
        }

        Mark();
    }

    /// <summary>Puts the variant at that index on every part of the model.</summary>
    public void Choose(int index)
    {
        if (_holder == null || _asset == null || _asset.Variants.Count == 0)
        {
            return;
        }

        var count = _asset.Variants.Count;
        Current = ((index % count) + count) % count;
        ModelVariantChoice.Choose(_holder, _asset, Current);
        Mark();
        Log($"Viewer: variant '{_asset.Variants[Current]}'");
    }

    private void Mark()
    {
        for (var i = 0; i < _rows.Count; i++)
        {
            var chosen = i == Current;
            _rows[i].Box.colour = chosen ? ViewerListRow.Chosen : ViewerListRow.Idle;
            _rows[i].Label.text = (chosen ? ChosenMark : "") + _asset!.Variants[i];
        }
    }

    protected internal override void OnFrame()
    {
        var input = World.Input;
        if (_asset != null && input.KeyPressed(StepKey))
        {
            var back = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
            Choose(Current < 0 && back ? -1 : Current + (back ? -1 : 1));
        }
    }
}
