namespace RTSEngine;

/// <summary>
/// What <see cref="ReportBatch.Walk{TVisitor}"/> hands each per-step report to. A struct visitor is
/// specialised into the walk, so its bodies run inline in the loop over the live objects. Each method
/// returns false to stop the walk after that report.
/// </summary>
public interface IReportVisitor
{
    /// <summary>A unit or building report, for the per-step receiver of the object's state.</summary>
    bool Unit(DirectReceiver receiver, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    bool Bullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight);
}
