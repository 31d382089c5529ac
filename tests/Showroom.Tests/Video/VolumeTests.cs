using Showroom.Platform.Media;
using Showroom.Platform.UI;

namespace Showroom.Tests.Video;

/// <summary>The volume slider and the volume property on both audio routes: images, texts and where the volume goes.</summary>
[Collection(VideoCollection.Name)]
public sealed class VolumeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_volume_slider_sets_the_image_the_percentage_and_the_route_volume(bool isMobile)
    {
        using var rig = new VideoRig(null, widget: w => w["isMobile"] = isMobile, fetch: false);
        var slider = rig.Find("SliderSound").GetBehaviour<Slider>()!;
        var percent = rig.Find("TxtSound").GetBehaviour<Text>()!;
        var audioSource = rig.Find("VideoWidget").GetBehaviour<AudioSource>()!;
        float RouteVolume() => isMobile ? rig.Player.GetDirectAudioVolume(0) : audioSource.volume;
        Assert.Equal(isMobile ? VideoAudioOutputMode.Direct : VideoAudioOutputMode.AudioSource, rig.Player.AudioOutputMode);

        slider.value = 0f;
        Assert.Equal(("video/mute.png", "0", 0f), (rig.SpriteOf("BtnSound"), percent.text, RouteVolume()));

        slider.value = 0.3f;
        Assert.Equal(("video/sound.png", "30", 0.3f), (rig.SpriteOf("BtnSound"), percent.text, RouteVolume()));

        // The slider's listener runs too, so the text ends as a whole percentage.
        rig.Model.VideoVolum = 37.5f;
        Assert.Equal((0.375f, "37", 0.375f), (slider.value, percent.text, RouteVolume()));

        rig.Facade.VideoVolum = 0;
        Assert.Equal(("video/mute.png", "0", 0f), (rig.SpriteOf("BtnSound"), percent.text, RouteVolume()));
    }
}
