using System.Collections;
using Gravelmoor.Network;
using Platform;
using Platform.Rendering;
using Platform.UI;

/// <summary>
/// A three-reel slot machine of skill pictures with a fixed outcome: the reels spin a fixed number of steps and
/// the result of each reel is one of its dealt items. Nothing in the game opens it.
/// </summary>
public class SlotMachineManager : Behaviour
{
    /// <summary>The picture holders of one reel: one per item and one more repeating the first, so the strip wraps.</summary>
    public class DisplayItemSlot
    {
        public List<Image> SlotSprite = new();
    }

    /// <summary>Which dealt item of each reel is its result.</summary>
    private static readonly int[] ResultItem = [1, 0, 2];

    public SceneObject?[] SlotSkillObject = [];
    public Button?[] Slot = [];
    public Sprite?[] SkillSprite = [];
    public DisplayItemSlot[] DisplayItemSlots = [];
    public Image? DisplayResultImage;
    public List<int> StartList = new();
    public List<int> ResultIndexList = new();
    public int ItemCnt = 3;
    public int[] answer = [2, 3, 1];

    /// <summary>Called after a result is shown; one per host, the latest <see cref="init"/> replaces it for every machine.</summary>
    public static messageCallBackVOID? callBackFunc
    {
        get => Host.RequireCurrent().Systems.Get<SlotMachineCallback>()?.Func;
        set => Host.RequireCurrent().Systems.GetOrCreate(_ => new SlotMachineCallback()).Func = value;
    }

    public void init(messageCallBackVOID func)
    {
        callBackFunc = func;
        StartList.Clear();
        ResultIndexList.Clear();
        int reels = DisplayItemSlots.Length;
        for (int i = 0; i < ItemCnt * reels; i++)
        {
            StartList.Add(i);
        }

        for (int i = 0; i < reels; i++)
        {
            for (int j = 0; j < ItemCnt; j++)
            {
                if (i < Slot.Length && Slot[i] is { } button)
                {
                    button.Interactable = false;
                }

                int k = Host!.Random.Range(0, StartList.Count);
                int picture = StartList[k];
                ShowPicture(i, j, picture);
                if (j == 0)
                {
                    ShowPicture(i, ItemCnt, picture);
                }

                if (i < ResultItem.Length && j == ResultItem[i])
                {
                    ResultIndexList.Add(picture);
                }

                StartList.RemoveAt(k);
            }
        }

        for (int i = 0; i < reels; i++)
        {
            StartRoutine(StartSlot(i));
        }
    }

    public IEnumerator StartSlot(int SlotIndex)
    {
        int steps = (answer[SlotIndex] + (((SlotIndex * 4) + 6) * ItemCnt)) * 2;
        SceneObject? strip = SlotIndex < SlotSkillObject.Length ? SlotSkillObject[SlotIndex] : null;
        for (int n = 0; n < steps; n++)
        {
            if (strip is not null)
            {
                Vector3 p = strip.Transform.LocalPosition;
                p = new Vector3(p.X, p.Y - 50f, p.Z);
                if (p.Y < 50f)
                {
                    p = new Vector3(p.X, p.Y + 300f, p.Z);
                }

                strip.Transform.LocalPosition = p;
            }

            yield return new WaitSeconds(0.02f);
        }

        for (int i = 0; i < ItemCnt && i < Slot.Length; i++)
        {
            if (Slot[i] is { } button)
            {
                button.Interactable = true;
            }
        }
    }

    public void ClickBtn(int index)
    {
        if (DisplayResultImage is not null)
        {
            DisplayResultImage.Sprite = SkillSprite[ResultIndexList[index]];
        }

        callBackFunc?.Invoke();
    }

    private void ShowPicture(int reel, int item, int picture)
    {
        if (item < DisplayItemSlots[reel].SlotSprite.Count && DisplayItemSlots[reel].SlotSprite[item] is { } holder)
        {
            holder.Sprite = SkillSprite[picture];
            holder.PreserveAspect = true;
        }
    }

    /// <summary>The host's slot-machine callback.</summary>
    private sealed class SlotMachineCallback
    {
        public messageCallBackVOID? Func;
    }
}
