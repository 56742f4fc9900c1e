/*
 * Checks how a scaler component turns the window's size into static ratios and into its camera's
 * field of view, against a 1080 by 1920 base at 60 degrees. The constructor builds one host,
 * camera and scaler, and xUnit makes a new instance for each case, so no case inherits another's
 * window. Tests set a size and then step the host, because the scaler computes nothing until a
 * step runs.
 */
using Core.Utility;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Game.Tests.LevelPlay;
using Xunit;

namespace Game.Tests.UI;

/// <summary>The field-of-view scaler on a camera, for windows of several shapes.</summary>
public sealed class FOVScalerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;
    private readonly FOVScaler _scaler;

    public FOVScalerTests()
    {
        var go = _host.Scene.CreateObject("Main Camera");
        _camera = go.AddComponent<Camera>();
        // Fields are named by strings, so renaming one in the scaler gives no compile error here.
        _scaler = go.AddComponent<FOVScaler>().Set("m_camera", _camera).Set("m_baseScreen", new System.Numerics.Vector2(1080, 1920))
            .Set("m_baseFieldOfView", 60f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Width and height ratios are base over window, and the screen ratio is height ratio over
    /// width ratio. The view is 60 divided by the screen ratio when that is below 1, otherwise 60.
    /// For 1280 by 720: 1080 / 1280 = 0.84375, 1920 / 720 = 2.6667, and their quotient is 3.16049,
    /// so the view stays 60.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0, 1.0, 1.0, 60.0)]           // the reference shape keeps its view
    [InlineData(540, 960, 2.0, 2.0, 1.0, 60.0)]             // the same shape, smaller
    [InlineData(1080, 2340, 1.0, 0.8205, 0.8205, 73.125)]   // a taller phone widens the view by 1 / 0.8205
    [InlineData(1280, 720, 0.84375, 2.6667, 3.16049, 60.0)]  // landscape keeps the reference's view: nothing cropped
    public void The_ratios_and_the_view_follow_the_window(float width, float height, float widthRatio, float heightRatio,
        float screenRatio, float fieldOfView)
    {
        _host.SetScreenSize(width, height);
        _host.Step(2);

        Assert.Equal(widthRatio, FOVScaler.WidthRatio, 3);
        Assert.Equal(heightRatio, FOVScaler.HeightRatio, 3);
        Assert.Equal(screenRatio, FOVScaler.ScreenRatio, 3);
        Assert.Equal(widthRatio, FOVScaler.BlendedRatio, 3);    // blend factor 0
        Assert.Equal(fieldOfView, _camera.FieldOfView, 2);
    }

    [Fact]
    public void Every_ratio_reads_1_until_the_scaler_has_run_and_a_resize_runs_it_again()
    {
        _host.SetScreenSize(1080, 2340);
        Assert.Equal([1f, 1f, 1f, 1f], new[] { FOVScaler.WidthRatio, FOVScaler.HeightRatio, FOVScaler.ScreenRatio, FOVScaler.BlendedRatio });

        _host.Step(2);
        Assert.Equal(73.125f, _camera.FieldOfView, 2);

        _host.SetScreenSize(540, 960);                            // dragged back to the reference shape
        _host.Step(2);
        Assert.Equal(1f, FOVScaler.ScreenRatio, 4);
        Assert.Equal(60f, _camera.FieldOfView, 3);
    }

    [Theory]
    [InlineData(2f, 2.0)]     // clamped to 1: the height ratio
    [InlineData(-1f, 1.0)]    // clamped to 0: the width ratio
    [InlineData(0.5f, 1.5)]   // half way
    public void The_blended_ratio_blends_width_towards_height_by_the_clamped_factor(float factor, float blended)
    {
        _scaler.Set("m_widthHeightRatio", factor);
        _host.SetScreenSize(1080, 960);                           // width ratio 1, height ratio 2
        _host.Step(2);
        Assert.Equal(blended, FOVScaler.BlendedRatio, 4);
    }

    [Fact]
    public void Scenes_side_by_side_keep_their_own_ratios()
    {
        using var other = new HeadlessHost();
        var camera = other.Scene.CreateObject("Main Camera").AddComponent<Camera>();
        // No base screen is set here, so the 3.16049 expected below holds only while the scaler's
        // default has the same 9 to 16 shape.
        camera.GameObject.AddComponent<FOVScaler>().Set("m_camera", camera).Set("m_baseFieldOfView", 60f);
        other.SetScreenSize(1280, 720);
        _host.SetScreenSize(1080, 2340);
        other.Step(2);
        _host.Step(2);

        // EnterAsHost selects whose values the static ratios read. Both hosts have already run, so
        // a single shared value would fail one of the two checks.
        _host.Scene.EnterAsHost();
        Assert.Equal(0.8205f, FOVScaler.ScreenRatio, 3);
        other.Scene.EnterAsHost();
        Assert.Equal(3.16049f, FOVScaler.ScreenRatio, 3);
        Assert.Equal(73.125f, _camera.FieldOfView, 2);
        Assert.Equal(60f, camera.FieldOfView, 2);
    }
}
