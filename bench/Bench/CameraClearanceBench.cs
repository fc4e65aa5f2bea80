using System.Numerics;
using Engine;
using Engine.Cameras;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Cost of keeping the camera's view of the roller clear: the camera update with the clearance on and off, side by
/// side, in a street of building shells with and without thousands of loose debris renderers.
/// </summary>
public sealed class CameraClearanceBench : IBenchmark
{
    public string Name => "camera-clearance";

    public string Description => "camera update with the clearance on and off: ms and bytes per frame, shells and loose debris";

    public void Run()
    {
        Console.WriteLine($"{"case",-40} {"off ms",9} {"off bytes",9} {"on ms",9} {"on bytes",9}");
        Row(shells: 200, loose: 0);
        Row(shells: 200, loose: 3000);
        Row(shells: 600, loose: 6000);
        Row(shells: 600, loose: 6000, churn: 20);
    }

    // Churn: pieces collected and released every frame, so the scenery list is rebuilt as often as it may be.
    private static void Row(int shells, int loose, int churn = 0)
    {
        using var host = new HeadlessHost(seed: 7);
        host.Load("Bench", _ => { });
        var engine = host.Engine;
        var material = new Material("Wall");
        var random = new Random(3);
        for (var i = 0; i < shells; i++)
        {
            // Shells on both sides of a street along +Z, each with a window strip like the shipped streets.
            var side = i % 2 == 0 ? -1f : 1f;
            var holder = new SceneObject("Building " + i).Transform;
            holder.Position = new Vector3(side * 14f, 0f, i / 2 * 11f);
            Box(holder, new Vector3(0f, 6f, 0f), new Vector3(9f, 12f, 9f), material);
            Box(holder, new Vector3(-side * 4.6f, 4f, 0f), new Vector3(0.05f, 1.2f, 7f), material);
        }

        var pieces = new List<SceneObject>(loose);
        for (var i = 0; i < loose; i++)
        {
            var piece = Box(null, new Vector3(random.NextSingle() * 16f - 8f, random.NextSingle() * 3f, random.NextSingle() * shells * 5.5f), new Vector3(0.6f), material);
            piece.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
            pieces.Add(piece.SceneObject);
        }

        var subject = new SceneObject("Roller").AddComponent<CameraSubject>();
        new SceneObject("Real").AddComponent<Camera>();
        var follow = new SceneObject("Follow").AddComponent<VirtualCamera>();
        follow.Follow = subject.Transform;
        follow.LookAt = subject.Transform;
        follow.FollowOffset = new Vector3(0f, 13f, -13f);
        follow.OffsetSpace = FollowOffsetSpace.TargetYaw;
        host.Step();

        const float dt = 1f / 60f;
        var frame = 0;
        void Drive()
        {
            // Weaving across the street and turning, so the arm sweeps into the shells.
            frame++;
            subject.Transform.Position = new Vector3(MathF.Sin(frame * 0.02f) * 5f, 0f, frame * 0.3f % (shells * 5.5f));
            subject.Transform.Rotation = MathHelper.Euler(0f, MathF.Sin(frame * 0.03f) * 70f, 0f);
            for (var k = 0; k < churn; k++)
            {
                var piece = pieces[(frame * churn + k) % pieces.Count];
                piece.SetActive(!piece.ActiveSelf);
            }

            engine.Cameras.Update(dt);
        }

        engine.Cameras.Clearance.Enabled = false;
        var off = Measure.MedianMilliseconds(Drive, 600);
        var offBytes = Measure.BytesPerRun(Drive, 600);
        engine.Cameras.Clearance.Enabled = true;
        var on = Measure.MedianMilliseconds(Drive, 600);
        var bytes = Measure.BytesPerRun(Drive, 600);
        var label = churn > 0 ? $"{shells} shells, {loose} loose, {churn} toggled/frame" : $"{shells} shells, {loose} loose pieces";
        Console.WriteLine($"{label,-40} {off,9:F4} {offBytes,9:F1} {on,9:F4} {bytes,9:F1}");
    }

    private static MeshRenderer Box(Transform? parent, Vector3 position, Vector3 size, Material material)
    {
        var o = new SceneObject("Box");
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }

        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.UnitCube;
        r.SharedMaterial = material;
        return r;
    }
}
