// Tool changes on the tractor: one tool per group, and which changes the stopped tractor allows.
using Engine;

namespace Game.Tests.Showcase;

/// <summary>
/// Mounts tools by calling the operations of EqTractor by name and then checks which tool objects
/// are active. Each case starts with the forks in front and the normal bucket at the rear, changes
/// one group and expects the other to stay as it was. Operation and field names are passed as
/// strings and resolved by reflection, so renaming a member of EqTractor breaks these tests at run
/// time, not at compile time.
/// </summary>
public sealed class EqTractorTests : IDisposable
{
    private readonly RigHost _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("Front_BucketON", false, "front_Bucket", "rear_Bucket")]
    [InlineData("Front_LiftON", false, "front_Lift", "rear_Bucket")]
    [InlineData("ForksON", false, "forks", "rear_Bucket")]
    [InlineData("BaffleON", false, "forks", "baffle")]
    [InlineData("Rear_Bucket_WideON", false, "forks", "rear_Bucket_Wide")]
    [InlineData("TicksON", false, "forks", "ticks")]
    [InlineData("Rear_BucketON", false, "forks", "rear_Bucket")]
    [InlineData("Front_BucketON", true, "forks", "rear_Bucket")]   // the stopped tractor keeps its tools
    [InlineData("TicksON", true, "forks", "rear_Bucket")]
    [InlineData("Rear_BucketON", true, "forks", "rear_Bucket")]
    [InlineData("Rear_Bucket_WideON", true, "forks", "rear_Bucket_Wide")] // except the wide bucket
    public void Each_change_mounts_exactly_one_tool_of_its_group(string operation, bool tractorStopped, string front, string rear)
    {
        string[] frontGroup = ["forks", "front_Bucket", "front_Lift"];
        string[] rearGroup = ["rear_Bucket", "baffle", "rear_Bucket_Wide", "ticks"];
        EqTractor tools = null!;
        _rig.Load(tractor =>
        {
            var control = new SceneObject("Appliances").AddComponent<Appliances_control>();
            // True means the tractor is stopped, the same sense as in the appliance tests.
            control.Tractor_C_Bool = tractorStopped;
            tools = tractor.AddComponent<EqTractor>();
            tools.appControl = control;
            foreach (var name in frontGroup)
            {
                // The field name is also the object's name, and only the forks start active in
                // this group.
                RigHost.Set(tools, name, ToolObject(tractor, name, name == "forks"));
            }

            foreach (var name in rearGroup)
            {
                RigHost.Set(tools, name, ToolObject(tractor, name, name == "rear_Bucket"));
            }
        });

        // GetMethod with just a name finds public methods only and returns null for an unknown
        // one, which fails here. The null argument list fits operations without parameters.
        typeof(EqTractor).GetMethod(operation)!.Invoke(tools, null);
        _rig.Step();

        foreach (var name in frontGroup)
        {
            // Comparing each tool with the expected name checks both halves of the rule: the named
            // tool is on and the rest of the group is off. The name is the failure message.
            Assert.True(RigHost.Get<SceneObject>(tools, name).ActiveSelf == (name == front), name);
        }

        foreach (var name in rearGroup)
        {
            Assert.True(RigHost.Get<SceneObject>(tools, name).ActiveSelf == (name == rear), name);
        }
    }

    private static SceneObject ToolObject(SceneObject tractor, string name, bool mounted)
    {
        var tool = new SceneObject(name);
        tool.Transform.SetParent(tractor.Transform, worldPositionStays: false);
        // ActiveSelf reports this object's own flag, so the checks don't depend on whether the
        // tractor is active.
        tool.SetActive(mounted);
        return tool;
    }
}
