using Main;
using Platform;
using Platform.Rendering;

/// <summary>
/// A reward coin flying, faster as it goes, from its screen point to the HUD's gold icon; on
/// arrival it starts the battle controller's gold count-up and destroys itself.
/// </summary>
public class SpinCoin : Behaviour
{
    public Vector3 startPosition;
    public Vector3 finishPosition;
    public (int X, int Y, int Z) iFinishPosition;
    public float totalTime;
    public Transform? coinTransform;
    public float moveSpeed;

    protected override void OnStart()
    {
        coinTransform = Transform;
        coinTransform.Position = startPosition;
        totalTime = 0f;
        moveSpeed = Screen.Of(Host!).Width * 0.02f;
    }

    public void setFinishPoint(Vector3 fp)
    {
        iFinishPosition = Whole(fp);
        finishPosition = fp;
    }

    protected override void OnUpdate()
    {
        Transform coin = coinTransform ?? Transform;
        totalTime += Clock.DeltaTime;
        coin.Position = Vector3.MoveTowards(coin.Position, finishPosition, totalTime * moveSpeed);
        if (Whole(coin.Position) != iFinishPosition)
            return;

        if (SceneObject.FindInScene("GameController", Host)?.GetComponent<MainGameController>() is { } controller)
            controller.runIncRewardGoldAnim = true;
        else
            Debug.LogWarning("SpinCoin: no battle controller to count the gold");
        Destroy(SceneObject);
    }

    private static (int, int, int) Whole(Vector3 v) => ((int)v.X, (int)v.Y, (int)v.Z);
}
