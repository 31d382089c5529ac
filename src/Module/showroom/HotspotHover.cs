using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Rendering;
using Showroom.Platform.UI;

namespace ZTools;

/// <summary>
/// The ball under the pointer is drawn in the highlight colour, a little larger, and its part's name is shown on a
/// label; a ball the body hides is not under the pointer, as a click there would not reach it.
/// </summary>
public sealed class HotspotHover : Behaviour
{
    /// <summary>The builder whose tables name each ball's part.</summary>
    public addqian? balls;

    /// <summary>The text that shows the name of the part under the pointer.</summary>
    public Text? label;

    /// <summary>Colour of the ball under the pointer.</summary>
    public Colour highlight = Colour.FromHex("#FFD24AFF");

    /// <summary>How much larger the lit ball is drawn.</summary>
    public float grow = 1f;

    private string _idle = string.Empty;
    private Shape? _lit;
    private Colour _litColour;
    private Vector3 _litScale;

    /// <summary>The ball highlighted now, if any.</summary>
    public qiuDown? Current { get; private set; }

    protected override void OnFirstActivate() => _idle = label?.text ?? string.Empty;

    protected override void OnFrame()
    {
        var input = World.Input;
        var position = new Vector2(input.MousePosition.X, input.MousePosition.Y);
        var ball = input.Button(0) || World.Ui.IsPointerOverUi(position) ? null : World.PickAt(position)?.GetBehaviour<qiuDown>();
        if (ball == Current)
        {
            return;
        }

        Unlight();
        Current = ball;
        if (ball != null && ball.GetBehaviour<Shape>() is { } shape)
        {
            _lit = shape;
            _litColour = shape.colour;
            _litScale = shape.Transform.LocalScale;
            shape.colour = highlight;
            shape.Transform.LocalScale = _litScale * grow;
        }

        if (label != null)
        {
            label.text = ball == null ? _idle : PartName(ball);
        }
    }

    protected override void OnDisable()
    {
        Unlight();
        Current = null;
    }

    private void Unlight()
    {
        if (_lit != null)
        {
            _lit.colour = _litColour;
            _lit.Transform.LocalScale = _litScale;
            _lit = null;
        }
    }

    /// <summary>The part name of the table line the ball was built from; its object name otherwise.</summary>
    private string PartName(qiuDown ball)
    {
        if (balls != null)
        {
            for (var k = 1; k < balls.name.Length && k < balls.selfid.Length; k++)
            {
                if (balls.selfid[k] + balls.name[k] == ball.Object.Name)
                {
                    return balls.name[k];
                }
            }
        }

        return ball.Object.Name;
    }
}
