using Platform;

/// <summary>Sits on a stat row beside its animator; the end event of the row's level-up animation reports here.</summary>
public class LevelUpStatAnimation : Behaviour
{
    public void callbackFinishAnimation() => PopupManager.GetInstance().finishStatLevelUpAnimation();
}
