// Our recorder and replayer of the engine's input: every part of the device state (keys and their edges, the
// pointer, the wheel, device touches, the controller, focus, holds and taps from code) and the frame time come
// back frame for frame; not the game's use of them.
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Controls;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Recording;

namespace Engine.Tests.Recording;

/// <summary>
/// The test runs a script twice on separate hosts, once live with a recorder and once from the file
/// alone, and compares one line of text per frame.
/// </summary>
public class DeviceStateRoundTripTests
{
    // Two of the roles a game might number its on-screen buttons with.
    private const int Left = 0;
    /// <summary>
    /// Both roles lie within the 0 to 3 that Observe prints; a role outside that range would go
    /// unchecked.
    /// </summary>
    private const int Gas = 2;

    /// <summary>
    /// The last scripted change comes before frame 7, so frames 8 to 11 also check that a state
    /// nobody touches stays as it was.
    /// </summary>
    private const int Frames = 12;

    // What changes before which frame; frames not named change nothing.
    public static TheoryData<string> Scripts =>
    [
        "key held then released", "key tapped between two frames", "pointer moved and clicked", "pointer movement and wheel",
        "device touches", "controller", "focus lost and back", "holds and a tap from code", "frame times vary",
    ];

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Every_frame_replays_the_input_it_recorded(string script)
    {
        var file = new MemoryStream();
        var recorded = new List<string>();
        using (var host = new HeadlessHost())
        {
            // The recorder gets a wrapper, so that the memory stream is still open for the replay
            // once the recorder is done.
            var recorder = new InputRecorder(new KeepOpen(file), new RecordingHeader { ContentHash = "test", Seed = 1 });
            host.Engine.InputFeeds.Insert(0, recorder);
            for (var frame = 0; frame < Frames; frame++)
            {
                // The order matters: the change comes before the frame that is to record it, and
                // the observation after that frame has run.
                Change(script, frame, host.Engine);
                host.Engine.Frame(FrameTime(script, frame));
                recorded.Add(Observe(host.Engine));
            }

            // Has to come while the host is alive and before the stream is rewound; the replay
            // loop below ends only on an end record.
            recorder.Finish(host.Engine);
        }

        file.Position = 0;
        var replayed = new List<string>();
        using (var reader = RecordingReader.Open(file, "test"))
        using (var host = new HeadlessHost())
        {
            var replayer = new InputReplayer();
            host.Engine.InputFeeds.Insert(0, replayer);
            // Next fills the replayer's frame before the engine runs, and the replayer, as first
            // input feed, passes it on during Frame. Hash records go round the loop without
            // running a frame.
            for (var kind = reader.Next(replayer.Frame); kind != RecordKind.End; kind = reader.Next(replayer.Frame))
            {
                // The loop condition lets Stop through, so a damaged recording has to fail here
                // rather than go round again.
                Assert.NotEqual(RecordKind.Stop, kind);
                if (kind == RecordKind.Frame)
                {
                    // The frame time comes from the file too, which is what the script with
                    // varying times checks.
                    host.Engine.Frame(replayer.Frame.Delta);
                    replayed.Add(Observe(host.Engine));
                }
            }
        }

        // The lists are compared entry by entry and in length, so a lost or extra frame fails as
        // well as a differing one.
        Assert.Equal(recorded, replayed);
    }

    [Fact]
    public void A_state_hash_sees_a_body_moved_by_a_hair()
    {
        using var host = new HeadlessHost();
        host.Load("hash", scene =>
        {
            var o = new SceneObject("box");
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>();
        });
        host.Step(3);
        // Both hashes are taken for frame number 3 with no step between them, so the moved body is
        // the only difference.
        var before = StateHash.Compute(host.Engine, 3);
        var body = SceneObject.FindFirst<Rigidbody>()!;

        body.Position += new Vector3(1e-4f, 0f, 0f);

        Assert.NotEqual(before, StateHash.Compute(host.Engine, 3));
    }

    /// <summary>
    /// The varying times grow from 0.004 s at frame 0 to 0.004 + 11 × 0.011 = 0.125 s at frame 11,
    /// so no two frames share one.
    /// </summary>
    private static float FrameTime(string script, int frame) => script == "frame times vary" ? 0.004f + frame * 0.011f : 1f / 60f;

    /// <summary>
    /// Pairs without a case fall through and change nothing. A misspelled script name would do the
    /// same and pass with idle input, so the names here must match those in Scripts.
    /// </summary>
    private static void Change(string script, int frame, GameEngine engine)
    {
        var input = engine.Input;
        switch (script, frame)
        {
            case ("key held then released", 2):
                input.SetKey(Key.W, true);
                break;
            // One key goes up and another down before the same frame, so both edges must come back
            // together; the shift key then stays down to the end.
            case ("key held then released", 6):
                input.SetKey(Key.W, false);
                input.SetKey(Key.LeftShift, true);
                break;
            case ("key tapped between two frames", 3):
                input.TapKey(Key.Space);
                break;
            case ("pointer moved and clicked", 1):
                input.PointerPosition = new Vector2(120.5f, 300.25f);
                break;
            case ("pointer moved and clicked", 4):
                input.SetPointerButton(0, true);
                // Button 1 is not released with button 0 at frame 5, so the two must be kept
                // apart.
                input.SetPointerButton(1, true);
                break;
            case ("pointer moved and clicked", 5):
                input.PointerPosition = new Vector2(130f, 310f);
                input.SetPointerButton(0, false);
                break;
            // Equal movement before two frames in a row, then none: a replay that merged the two
            // or repeated the last one would show.
            case ("pointer movement and wheel", 2 or 3):
                input.AddPointerDelta(new Vector2(3f, -1.5f));
                input.AddScroll(1f);
                break;
            case ("device touches", 1):
                input.SetTouches([new Touch { FingerId = 3, Position = new Vector2(10f, 20f), Phase = TouchPhase.Began }]);
                break;
            case ("device touches", 2):
                input.SetTouches([
                    new Touch { FingerId = 3, Position = new Vector2(12f, 21f), DeltaPosition = new Vector2(2f, 1f), Phase = TouchPhase.Moved },
                    new Touch { FingerId = 4, Position = new Vector2(50f, 60f), Phase = TouchPhase.Began },
                ]);
                break;
            case ("device touches", 5):
                input.ClearTouches();
                break;
            case ("controller", 2):
                input.Gamepad = new GamepadState(true, new Vector2(0.5f, -0.25f), Vector2.Zero, 0f, 0.75f, GamepadButtons.A | GamepadButtons.DpadLeft);
                break;
            case ("controller", 7):
                // The default value clears the connected-looking first flag, the sticks and the
                // buttons at once.
                input.Gamepad = default;
                break;
            case ("focus lost and back", 3):
                input.HasFocus = false;
                break;
            case ("focus lost and back", 6):
                input.HasFocus = true;
                break;
            case ("holds and a tap from code", 2):
                engine.TouchInput.Hold(Gas);
                engine.TouchInput.Hold(Left);
                break;
            case ("holds and a tap from code", 5):
                // Only one of the two holds ends here; the other lasts to the final frame.
                engine.TouchInput.Hold(Left, false);
                engine.TouchInput.Tap();
                break;
        }
    }

    // Everything the game can read of a frame's input and time.
    private static string Observe(GameEngine engine)
    {
        var input = engine.Input;
        var s = new StringBuilder();
        // The R format writes a float so that it reads back as the same value, and the invariant
        // culture keeps the text independent of the machine's settings.
        s.Append(CultureInfo.InvariantCulture, $"dt {engine.Time.UnscaledDeltaTime:R} keys");
        foreach (var key in Enum.GetValues<Key>())
        {
            // The edges are tested as well as the held state, so a key that is already up again
            // still leaves a trace.
            if (input.GetKey(key) || input.GetKeyDown(key) || input.GetKeyUp(key))
            {
                s.Append(CultureInfo.InvariantCulture, $" {key}:{input.GetKey(key)}/{input.GetKeyDown(key)}/{input.GetKeyUp(key)}");
            }
        }

        s.Append(CultureInfo.InvariantCulture, $" pointer {input.PointerPosition} {input.PointerDelta} wheel {input.Scroll}");
        for (var b = 0; b < 3; b++)
        {
            s.Append(CultureInfo.InvariantCulture, $" b{b}:{input.GetPointerButton(b)}/{input.GetPointerButtonDown(b)}/{input.GetPointerButtonUp(b)}");
        }

        foreach (var t in input.Touches)
        {
            s.Append(CultureInfo.InvariantCulture, $" touch {t.FingerId} {t.Phase} {t.Position} {t.DeltaPosition}");
        }

        s.Append(CultureInfo.InvariantCulture, $" pad {input.Gamepad} focus {input.HasFocus}");
        // Roles 1 and 3 are never held by a script, so a hold replayed under the wrong number
        // shows up.
        for (var role = 0; role < 4; role++)
        {
            s.Append(CultureInfo.InvariantCulture, $" {role}:{engine.TouchInput.IsHeld(role)}");
        }

        return s.ToString();
    }

    // The reader takes the stream from the start again; the recorder closes what it was given.
    private sealed class KeepOpen(Stream inner) : Stream
    {
        /// <summary>
        /// Dispose is not overridden, so closing this wrapper leaves the inner stream open.
        /// Reading, seeking and resizing are refused, which holds the recorder to writing from
        /// front to back.
        /// </summary>
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => throw new NotSupportedException();
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
