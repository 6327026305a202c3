/*
 * Checks how injected input is queued and handed out frame by frame. Inject calls wait in a queue
 * until BeginFrame turns them into the events of the new frame and drops those of the last. Held
 * buttons, held keys and the pointer position carry over between frames, while presses, releases,
 * wheel movement and text count for one frame only.
 */
using Engine.Input;

namespace Engine.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void Press_and_release_within_one_frame_both_arrive_in_order()
    {
        var input = new InputState();
        input.InjectPointerMove(10, 20);
        input.InjectPointerDown(12, 22);
        input.InjectPointerUp(13, 23);
        input.BeginFrame();

        Assert.Equal(new[] { InputEventKind.PointerMove, InputEventKind.PointerDown, InputEventKind.PointerUp },
            input.FrameEvents.Select(e => e.Kind));
        // The button is up again by the end of the frame, yet both changes are reported, so a
        // click shorter than a frame is not lost.
        Assert.True(input.WasPressed(PointerButton.Left));
        Assert.True(input.WasReleased(PointerButton.Left));
        Assert.False(input.IsButtonDown(PointerButton.Left));
        Assert.Equal((13f, 23f), (input.PointerX, input.PointerY));

        input.BeginFrame();
        Assert.Empty(input.FrameEvents);
        Assert.False(input.WasPressed(PointerButton.Left));
        Assert.Equal((13f, 23f), (input.PointerX, input.PointerY));
    }

    [Fact]
    public void A_held_button_stays_down_across_frames_until_released()
    {
        var input = new InputState();
        input.InjectPointerDown(1, 1, PointerButton.Right);
        input.BeginFrame();
        // With nothing queued, this frame keeps the button held but clears the press.
        input.BeginFrame();
        Assert.True(input.IsButtonDown(PointerButton.Right));
        Assert.False(input.WasPressed(PointerButton.Right));

        input.InjectPointerUp(1, 1, PointerButton.Right);
        input.BeginFrame();
        Assert.False(input.IsButtonDown(PointerButton.Right));
        Assert.True(input.WasReleased(PointerButton.Right));
    }

    [Fact]
    public void Wheel_text_and_keys_of_a_frame_accumulate()
    {
        var input = new InputState();
        input.InjectWheel(0, 1);
        input.InjectWheel(0, 2);
        input.InjectText("更新");
        input.InjectText("a");
        input.InjectKey(Key.Enter, down: true);
        input.InjectKey(Key.Enter, down: true, repeat: true);
        // Escape arrives only as a repeat, so it counts as held but not as pressed. Enter had a
        // real press first, which its repeat does not cancel.
        input.InjectKey(Key.Escape, down: true, repeat: true);
        input.BeginFrame();

        Assert.Equal(3f, input.WheelY);
        Assert.Equal("更新a", input.TextInput);
        Assert.True(input.WasKeyPressed(Key.Enter));
        Assert.False(input.WasKeyPressed(Key.Escape));
        Assert.True(input.IsKeyDown(Key.Escape));

        input.BeginFrame();
        Assert.Equal(0f, input.WheelY);
        Assert.Equal("", input.TextInput);
        Assert.True(input.IsKeyDown(Key.Enter));
    }

    [Fact]
    public async Task Events_queued_from_another_thread_during_a_frame_wait_for_the_next()
    {
        var input = new InputState();
        input.BeginFrame();
        await Task.Run(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                input.InjectPointerMove(i, 0);
            }
        });

        // The moves came after BeginFrame, so the running frame's list must not change.
        Assert.Empty(input.FrameEvents);
        input.BeginFrame();
        // Moves are neither merged nor reordered: all 1000 arrive, with X running from 0 to 999.
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => (float)i), input.FrameEvents.Select(e => e.X));
    }
}
