using Engine;

/// <summary>
/// Swaps the tractor's mounted tools: one front tool (forks, bucket, lift) and one rear tool (bucket, baffle,
/// wide bucket, tines) at a time. Only the wide rear bucket can be mounted while the tractor is stopped.
/// </summary>
public sealed class EqTractor : Behaviour
{
    public SceneObject? forks;
    public SceneObject? front_Bucket;
    public SceneObject? front_Lift;

    public SceneObject? rear_Bucket;
    public SceneObject? baffle;
    public SceneObject? rear_Bucket_Wide;
    public SceneObject? ticks;

    /// <summary>The scene's appliance control, which says whether the tractor runs.</summary>
    public Appliances_control appControl = null!;

    public void Front_BucketON()
    {
        if (TractorRunning)
        {
            MountFront(front_Bucket);
        }
    }

    public void Front_LiftON()
    {
        if (TractorRunning)
        {
            MountFront(front_Lift);
        }
    }

    public void ForksON()
    {
        if (TractorRunning)
        {
            MountFront(forks);
        }
    }

    public void Rear_BucketON()
    {
        if (TractorRunning)
        {
            MountRear(rear_Bucket);
        }
    }

    public void BaffleON()
    {
        if (TractorRunning)
        {
            MountRear(baffle);
        }
    }

    /// <summary>Mounts the wide rear bucket whether the tractor runs or not.</summary>
    public void Rear_Bucket_WideON() => MountRear(rear_Bucket_Wide);

    public void TicksON()
    {
        if (TractorRunning)
        {
            MountRear(ticks);
        }
    }

    private bool TractorRunning => !appControl.Tractor_C_Bool;

    // The chosen tool goes on first, then the others of its group come off.
    private void MountFront(SceneObject? tool)
    {
        SetActive(tool, true);
        Unmount(forks, tool);
        Unmount(front_Bucket, tool);
        Unmount(front_Lift, tool);
    }

    private void MountRear(SceneObject? tool)
    {
        SetActive(tool, true);
        Unmount(rear_Bucket, tool);
        Unmount(baffle, tool);
        Unmount(rear_Bucket_Wide, tool);
        Unmount(ticks, tool);
    }

    private static void Unmount(SceneObject? other, SceneObject? mounted)
    {
        if (!ReferenceEquals(other, mounted))
        {
            SetActive(other, false);
        }
    }

    private static void SetActive(SceneObject? tool, bool active) => tool.OrNull()?.SetActive(active);
}
