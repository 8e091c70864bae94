/*
 * Checks the native ad billboard: its stars, its texts and pictures after a sandbox load, and what
 * stays on it when the load fails. Each test installs sandbox settings before it builds the
 * billboard, and adjusts the returned settings object first, since that same object is the current
 * one. Loading takes time, so the tests step the game before reading the result.
 */
using System.Numerics;

namespace SkyRamp.Game.Tests.Ads;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Rendering;
using SkyRamp.Game.Ads;

public sealed class NativeAdTests : AdsTest
{
    private static AdmobNativeAd Billboard()
    {
        AdmobNativeAd ad;
        using (World.Build()) ad = NativeAdBillboard.Build(new Vector3(0, 2, -6), Quaternion.Identity);
        return ad;
    }

    /// <summary>
    /// A whole rating lights one star more than its number, up to five: 1.0 gives two and 3.0 gives
    /// four. Zero, negative and NaN ratings hide the stars.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(double.NaN, 0)]
    [InlineData(-1.0, 0)]
    [InlineData(1.0, 2)]
    [InlineData(3.0, 4)]
    [InlineData(4.5, 5)]
    [InlineData(5.0, 5)]
    public void Stars_for_a_rating(double rating, int lit)
    {
        Sandbox();
        var ad = Billboard();
        ad.SetStars(rating);
        // Written as a negation so that NaN comes in here too; "rating <= 0" would be false for
        // it.
        if (!(rating > 0))
        {
            Assert.All(ad.Stars, s => Assert.False(s.gameObject.activeSelf));
            return;
        }
        Assert.All(ad.Stars, s => Assert.True(s.gameObject.activeSelf));
        // Builds five flags in star order, such as true, true, false, false, false for two, so the
        // lit stars must also be the first ones.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i < lit), ad.Stars.Select(s => s.material.color == ad.StarActiveColor));
    }

    [Fact]
    public void The_sandbox_ad_fills_the_billboard()
    {
        var s = Sandbox();
        s.native.rating = 4.0;
        StartAds();
        var ad = Billboard();
        // One frame is too soon for the ad to be there; a further second is enough.
        Frames(1);
        Assert.False(ad.unifiedNativeAdLoaded);
        Seconds(1f);
        Assert.True(ad.unifiedNativeAdLoaded);
        Assert.Equal((s.native.headline, s.native.callToAction, s.native.store), (ad.Title!.text, ad.ButtonTitle!.text, ad.Store!.text));
        Assert.NotNull(ad.IconRenderer!.material.mainTexture);
        Assert.True(ad.IconRenderer.material.unlit);
        Assert.Same(ad.LTextureImages[0], ad.ArrayTexture[0].GetComponent<MeshRenderer>()!.material.mainTexture);
        Assert.Equal(ad.ArrayTexture, ad.nativeAd!.registeredImageObjects);
        // All five are lit, because the rating was set to 4.0 above.
        Assert.All(ad.Stars, st => Assert.Equal(ad.StarActiveColor, st.material.color));
    }

    [Fact]
    public void A_failed_load_keeps_the_placeholder_and_reports_in_debug()
    {
        var s = Sandbox();
        s.native.available = false;
        // Set before start-up, because the failure is read from the debug text on TestCalling.
        s.debugPackage = true;
        StartAds();
        var ad = Billboard();
        Seconds(1f);
        Assert.False(ad.unifiedNativeAdLoaded);
        Assert.Equal("Sponsored", ad.Title!.text);
        Assert.Null(ad.IconRenderer!.material.mainTexture);
        Assert.Contains("\nNative ad failed to load: ", TestCalling.instance!.DebugText!.text);
    }

    [Fact]
    public void The_sandbox_pictures_are_drawn_in_code()
    {
        var icon = SandboxArt.Icon();
        var picture = SandboxArt.Picture();
        Assert.Equal((128, 128, 480, 270), (icon.width, icon.height, picture.width, picture.height));
        Assert.Equal(0f, icon.GetPixel(0, 0).a);                 // rounded corner
        Assert.Equal(1f, icon.GetPixel(64, 64).a);
        // One flat colour has at most four distinct values, one per channel, so more than four
        // means that something is drawn.
        Assert.True(picture.GetPixelData().ToArray().Distinct().Count() > 4);
    }
}
