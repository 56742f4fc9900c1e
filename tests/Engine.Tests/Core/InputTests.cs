/*
 * Drives a headless host with simulated pointer, key and resize events and checks what the scene's
 * input state reports for a frame. Events are handed to the host first and show up only once Step
 * runs a frame, so the assertions follow a Step. One test counts the per-frame flags through a
 * behaviour, the other reads the scene's input directly.
 */
using System.Numerics;
using Engine.Hosting;
using Xunit;

namespace Engine.Tests.Core;

public class InputTests
{
    private sealed class TapCounter : Behaviour
    {
        /// <summary>
        /// Update tests a flag once per frame, so each total is the number of frames that showed
        /// the flag.
        /// </summary>
        public int Taps, Downs, Ups, Backs;
        protected override void Update()
        {
            if (Input.Tapped) Taps++;
            if (Input.PointerDown) Downs++;
            if (Input.PointerUp) Ups++;
            if (Input.Back) Backs++;
        }
    }

    [Fact]
    public void Presses_that_start_and_end_in_one_frame_are_each_seen_once_in_order()
    {
        using var host = new HeadlessHost();
        var c = host.Scene.CreateObject("c").AddComponent<TapCounter>();
        host.Step();

        host.Tap(new Vector2(10, 20));              // down and up arrive before the same frame
        host.Tap(new Vector2(30, 40));              // and a second tap right behind them
        host.PressKey(Key.Space);
        host.PressKey(Key.Escape);
        host.Step();
        // Only the first press shows in this frame. Its release and the second tap wait for later
        // frames, which gives 1, 1, 0 and the first tap's position.
        Assert.Equal((1, 1, 0), (c.Taps, c.Downs, c.Ups));
        Assert.Equal(new Vector2(10, 20), host.Scene.Input.PointerPosition);
        host.Step(6);
        Assert.Equal(2, c.Downs);
        Assert.Equal(2, c.Ups);
        Assert.Equal(3, c.Taps);                    // two pointer taps and Space; Escape is "back", not a tap
        Assert.Equal(1, c.Backs);
        Assert.False(host.Scene.Input.PointerHeld);
    }

    [Fact]
    public void A_held_pointer_stays_held_until_released_and_resizes_are_reported_once()
    {
        using var host = new HeadlessHost();
        host.PointerDown(new Vector2(5, 5));
        host.Step();
        Assert.True(host.Scene.Input.PointerDown);
        host.Step(3);
        Assert.True(host.Scene.Input.PointerHeld);
        Assert.False(host.Scene.Input.PointerDown);
        host.PointerMove(new Vector2(50, 60));
        host.PointerUp(new Vector2(50, 60));
        host.Step();
        Assert.True(host.Scene.Input.PointerUp);
        Assert.Equal(new Vector2(50, 60), host.Scene.Input.PointerPosition);

        host.SetScreenSize(540, 960);
        host.Step();
        Assert.True(host.Scene.Input.Resized);
        Assert.Equal(new Vector2(540, 960), host.Scene.Input.ScreenSize);
        host.Step();
        Assert.False(host.Scene.Input.Resized);
    }
}
