/*
 * Pins how VideoTexts writes times and volumes, by calling it directly with no scene.
 */
using ZTools;

namespace Showroom.Tests.Video;

public sealed class VideoTextTests
{
    /// <summary>
    /// The length decides on hours, from 3600 s up: 5 s of 3600 is 00:00:05, while 4000 s with
    /// length 0 stays 66:40.
    /// </summary>
    [Theory]
    [InlineData(65.7, 120, "01:05")]
    [InlineData(3725.2, 3725.2, "01:02:05")]
    [InlineData(5, 4000, "00:00:05")]
    [InlineData(5, 3600, "00:00:05")]
    [InlineData(5, 3599.9, "00:05")]
    [InlineData(59.9, 100, "00:59")]
    [InlineData(4000, 0, "66:40")]
    [InlineData(0, 0, "00:00")]
    [InlineData(36000, 40000, "10:00:00")]
    public void Play_times_are_cut_to_whole_seconds_with_the_length_choosing_the_fields(double time, double length, string expected) =>
        Assert.Equal(expected, VideoTexts.Time(time, length));

    /// <summary>
    /// 0.57f x 100 rounds to 57 in single precision; in double it is 56.9999993 and would be cut to
    /// 56.
    /// </summary>
    [Theory]
    [InlineData(0.505f, "50")]
    [InlineData(0.57f, "57")]
    [InlineData(0.29f, "29")]
    [InlineData(0.3f, "30")]
    [InlineData(0f, "0")]
    [InlineData(1f, "100")]
    public void Slider_volumes_are_whole_percentages_of_a_single_precision_product(float volume, string expected) =>
        Assert.Equal(expected, VideoTexts.Percent(volume));

    /// <summary>
    /// Here the fraction survives: 37.5 is not cut to 37.
    /// </summary>
    [Theory]
    [InlineData(50f, "50")]
    [InlineData(37.5f, "37.5")]
    public void Volumes_set_in_code_are_written_as_given(float volume, string expected) =>
        Assert.Equal(expected, VideoTexts.Volume(volume));
}
