// Control around a collection zone's reveal in the shipped levels: the roller stands while the structure rises, is
// handed back facing along the street it must take next, and after the last zone the level ends with the pedals away.
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Controls;
using Engine.Dynamics;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class RevealHandBackTests
{
    /// <summary>Degrees the roller's heading may lie off the next street's direction when play resumes.</summary>
    private const float HeadingTolerance = 20f;

    // Every shipped level with collection zones, entered driving forwards and reversing.
    public static TheoryData<int, bool> ZoneLevels
    {
        get
        {
            var assets = SourceTree.ShippedAssets();
            using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(assets, "build.json")));
            var data = new TheoryData<int, bool>();
            var scenes = build.RootElement.GetProperty("scenes");
            for (var i = 1; i < scenes.GetArrayLength(); i++)
            {
                if (File.ReadAllText(Path.Combine(assets, scenes[i].GetString()!)).Contains("\"CollectionZoneKit\"", StringComparison.Ordinal))
                {
                    data.Add(i, false);
                    data.Add(i, true);
                }
            }

            return data;
        }
    }

    // Regression: after a corner reveal the roller was left facing the hedge and needed three tries to get into the
    // next street; while the structure rose the roller drove on out of the picture.
    [Theory]
    [MemberData(nameof(ZoneLevels))]
    public void After_each_reveal_the_roller_faces_the_next_street_and_drives_on_and_after_the_last_the_pedals_stay_away(int level, bool reversing)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(level);
        var hud = GameRun.Hud();
        run.Tap(hud.StartMenu!.SceneObject);
        if (hud.BoostButton!.ActiveInHierarchy)
        {
            run.Tap(hud.BoostButton);
        }

        foreach (var building in SceneObject.FindAll<DebrisBuilding>())
        {
            building.SceneObject.SetActive(false);
        }

        var street = SceneObject.FindFirst<StreetPath>()!;
        var progress = SceneObject.FindFirst<ProgressSystem>()!;
        var roller = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        var body = roller.GetComponent<Rigidbody>()!;
        var pedals = SceneObject.FindFirst<InputUI>()!.Panel;
        var pedal = reversing ? Key.S : Key.W;
        var zones = progress.WinZones;
        for (var z = 0; z < zones.Count; z++)
        {
            var zone = zones[z];
            Assert.Same(zone, progress.CurrentZone);
            zone.SetEnterWin();

            // On the centre line 12 m short of the zone, along the street (backwards when reversing onto the pad).
            var at = Along(street, zone.Transform.Position) - 12f;
            var (start, direction) = PointAt(street, at);
            body.Position = start with { Y = 0.1f };
            var heading = reversing ? -direction : direction;
            body.Rotation = MathHelper.Euler(0f, Yaw(heading), 0f);
            run.Host.Step();
            run.Engine.Input.SetKey(pedal, true);
            var entered = run.Host.StepUntil(() => !zone.IsOpen, 60 * 5);
            Assert.True(entered, $"level {level}: the roller never drove onto zone {z + 1} (at {body.Position})");
            run.Host.Step();
            Assert.False(pedals.ActiveSelf, $"level {level}: the pedals stayed while zone {z + 1}'s reveal played");

            // The pedal is held all through the reveal: the roller stands.
            var standing = body.Position;
            var over = run.Host.StepUntil(() => !ReferenceEquals(progress.CurrentZone, zone), 60 * 20);
            Assert.True(over, $"level {level}: zone {z + 1}'s reveal never ended");
            Assert.True(Flat(body.Position - standing).Length() < 0.5f, $"level {level}: the roller moved from {standing} to {body.Position} during zone {z + 1}'s reveal");
            run.Engine.Input.SetKey(pedal, false);
            run.Host.Step();

            if (z + 1 == zones.Count)
            {
                run.Host.StepSeconds(1f);
                Assert.True(progress.IsWin, $"level {level}: the last zone's reveal did not win the level");
                Assert.False(pedals.ActiveSelf, $"level {level}: the pedals came back after the last zone");
                break;
            }

            // Play resumes once the finished structure's shot has been held (a little over a second and a half).
            var back = run.Host.StepUntil(() => pedals.ActiveSelf, 60 * 3);
            Assert.True(back, $"level {level}: the pedals did not come back after zone {z + 1}");
            // The street to take: the one the roller is in half a street's width further on, towards the next zone
            // (from a pad in a corner, the street leading out of the corner).
            var here = Along(street, body.Position);
            var there = Along(street, zones[z + 1].Transform.Position);
            var way = MathF.Sign(there - here);
            var (_, next) = PointAt(street, here + way * street.Width / 2f);
            next *= way;
            var forward = Flat(roller.Transform.Forward);
            var off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), next), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(off <= HeadingTolerance, $"level {level}: after zone {z + 1} the roller faces {off:0} degrees off the next street");

            // Gas alone takes it on along that street.
            run.Engine.Input.SetKey(Key.W, true);
            run.Host.StepSeconds(2f);
            run.Engine.Input.SetKey(Key.W, false);
            var gained = (Along(street, body.Position) - here) * way;
            Assert.True(gained > 8f, $"level {level}: 2 s of gas after zone {z + 1} took the roller only {gained:0.0} m on along the street (at {body.Position})");
        }

        Assert.Empty(run.Host.Errors);
    }

    // Distance along the street's centre line to the point of it nearest to p.
    private static float Along(StreetPath street, Vector3 p)
    {
        var best = float.MaxValue;
        var along = 0f;
        var walked = 0f;
        var points = street.Points;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = Flat(points[i]);
            var ab = Flat(points[i + 1]) - a;
            var length = ab.Length();
            var k = Math.Clamp(Vector3.Dot(Flat(p) - a, ab) / (length * length), 0f, 1f);
            var d = Vector3.Distance(Flat(p), a + ab * k);
            if (d < best)
            {
                best = d;
                along = walked + k * length;
            }

            walked += length;
        }

        return along;
    }

    // The centre-line point that far along the street and the direction of the street there.
    private static (Vector3 Point, Vector3 Direction) PointAt(StreetPath street, float along)
    {
        var points = street.Points;
        var walked = 0f;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var ab = Flat(points[i + 1] - points[i]);
            var length = ab.Length();
            if (along <= walked + length || i + 2 == points.Count)
            {
                return (Flat(points[i]) + ab * ((along - walked) / length), ab / length);
            }

            walked += length;
        }

        throw new InvalidOperationException("a street has at least one segment");
    }

    private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
