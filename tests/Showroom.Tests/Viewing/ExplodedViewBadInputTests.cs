/*
 * Builds small exploded-view scenes with one broken setting each and checks that the log reports
 * the fault and the view stays predictable. Some faults let the scene run, such as a bad time, no
 * parts, a missing pose or no key; those tests call Open and then send key releases through
 * ExplodeScene. A malformed key name or pose refuses the scene during loading, so those tests open
 * it through the world and step the host themselves.
 */
namespace Showroom.Tests.Viewing;

/// <summary>Faults in an exploded view's scene: one clear log line each, and nothing breaks.</summary>
public sealed class ExplodedViewBadInputTests
{
    [Theory]
    [InlineData("0")]
    [InlineData("-1.5")]
    public void An_animation_time_not_above_zero_jumps_to_the_end_pose(string time)
    {
        using var s = new ExplodeScene(time, "E", PartSpec.Moving("Wheel", 1f));
        s.Open();
        Assert.Single(s.Test.Lines, l => l.Contains("animation time (m_animationTime)") && l.Contains("jump to the end pose"));

        s.Release();
        // No routine after the release means the pose was set at once. Progress stays 0 although
        // the part is exploded, so in this mode progress does not tell which pose is shown.
        Assert.Equal(0, s.Test.World.Routines.Count);
        Assert.Equal(ExplodeScene.Exploded(1f).Position, s.Part("Wheel").LocalPosition);
        Assert.Equal(0f, s.Manager.Progress);

        s.Release();
        Assert.Equal(ExplodeScene.Assembled(1f).Position, s.Part("Wheel").LocalPosition);
        Assert.DoesNotContain(s.Test.Lines, l => l.Contains("failed") || l.Contains("NaN"));
    }

    [Fact]
    public void A_manager_with_no_parts_says_so_once_and_plays_without_them()
    {
        using var s = new ExplodeScene(1f);
        s.Open();
        s.Release();
        s.FramesToRest();
        s.Release();
        s.FramesToRest();

        // Two full plays precede this check, so a message repeated on each release would fail it.
        Assert.Single(s.Test.Lines, l => l.Contains("no ExplodePart on it or below it"));
        Assert.Equal(0f, s.Manager.Progress);
    }

    [Fact]
    public void A_part_without_poses_stays_put_with_one_log_line_and_the_others_move()
    {
        // "Half" has an assembled pose but no exploded one: lacking either is enough to be
        // reported and left out.
        using var s = new ExplodeScene(0.5f, new PartSpec("Bare", null, null), new PartSpec("Half", ExplodeScene.Assembled(4f), null), PartSpec.Moving("Wheel", 1f));
        s.Open();
        var bare = s.Part("Bare").LocalPosition;
        s.Release();
        s.FramesToRest();
        s.Release();
        s.FramesToRest();

        Assert.Equal(bare, s.Part("Bare").LocalPosition);
        Assert.Single(s.Test.Lines, l => l.Contains("ExplodePart on 'Bare': no assembled or exploded pose"));
        Assert.Single(s.Test.Lines, l => l.Contains("ExplodePart on 'Half': no assembled or exploded pose"));
        Assert.Equal(ExplodeScene.Assembled(1f).Position, s.Part("Wheel").LocalPosition);
    }

    /// <summary>
    /// "e" shows that case matters. "5" and "E, F" are forms that Enum.Parse would accept, as a
    /// number and as a combination, yet both must be refused.
    /// </summary>
    [Theory]
    [InlineData("Ekey")]
    [InlineData("e")]
    [InlineData("")]
    [InlineData("5")]
    [InlineData("E, F")]
    public void A_key_name_that_is_not_a_key_refuses_the_scene_with_one_line(string key)
    {
        using var s = new ExplodeScene("1", key);
        s.Test.World.Scenes.Open(ExplodeScene.Name);
        s.Test.Host.Step(2);

        // No filter here: the whole log may hold just this line, and the empty root list shows
        // that nothing half-built stays behind.
        var line = Assert.Single(s.Test.Lines);
        Assert.Contains("behaviour ExplodePartManager, field 'm_key'", line);
        Assert.Empty(s.Test.World.Roots);
    }

    /// <summary>
    /// The third edit turns the pose into a text and moves its old body under "m_other", so the
    /// JSON stays well formed and only the type of the value is wrong.
    /// </summary>
    [Theory]
    [InlineData("\"Position\"", "\"Positon\"", "a TransformParams has no member 'Positon'")]
    [InlineData("\"Scale\": [0.5, 0.5, 0.5]", "\"Scale\": 0.5", "TransformParams.Scale: expected an array of 3 numbers")]
    [InlineData("\"m_initialTransform\": {", "\"m_initialTransform\": \"pose\", \"m_other\": {", "expected an object for a TransformParams, got the text \"pose\"")]
    public void A_pose_that_is_not_a_pose_refuses_the_scene_with_one_line(string find, string replacement, string expected)
    {
        using var s = ExplodeScene.Edited(find, replacement, PartSpec.Moving("Wheel", 1f));
        s.Test.World.Scenes.Open(ExplodeScene.Name);
        s.Test.Host.Step();

        var line = Assert.Single(s.Test.Lines);
        Assert.Contains("behaviour ExplodePart, field 'm_", line);
        Assert.Contains(expected, line);
    }

    [Fact]
    public void A_manager_without_a_key_says_so_once()
    {
        // "None" parses as a key, unlike the names refused above, so the scene loads and a release
        // simply starts nothing.
        using var s = new ExplodeScene("1", "None", PartSpec.Moving("Wheel", 1f));
        s.Open();
        s.Release();

        Assert.Single(s.Test.Lines, l => l.Contains("no key (m_key) set"));
        Assert.Equal(0, s.Test.World.Routines.Count);
    }
}
