using Platform;
using Platform.Audio;
using Platform.Content;
using Platform.Rendering;

namespace Gravelmoor.Data;

/// <summary>
/// The chapter asset: the camera set-up, per stage one stage-map file, one ground mesh and one wave
/// list, the music, and the unit pools of the endless mode.
/// </summary>
public class ChapterData
{
    public Vector3 mainCameraPos = new(98.6f, 32.7f, 55.4f);
    public float mainCameraOrthographicSize = 38.35f;
    public Vector2 mapLeftUp = new(24f, 173f);
    public Vector2 mapRightDown = new(173f, 24f);
    public List<BytesAsset> stageMapDataFile = new();
    public List<Mesh> stageMesh = new();

    /// <summary>Scripted waves, one entry per stage; its length is the chapter's stage count.</summary>
    public List<StageSpawnUnitData> chapterSpawnData = new();
    public AudioClip? audioClipBackgroundMusic;
    public int audioClipIndexBackgroundMusic;
    public List<placementUnitAssetBundleInfo> placementAllUnitList = new();
    public List<InfiniteWaveUnitList> waveStepUnitSpawnData = new();
    public List<Unitcombination> waveUnitcombinationData = new();
}

public class StageSpawnUnitData
{
    public StageWaveList spawnUnitData = new();
}

public class StageWaveList
{
    public List<StageWaveData> waveList = new();
}

public class StageWaveData
{
    /// <summary>Engine ticks between the end of the previous wave and this wave's first entry.</summary>
    public int nextTick;
    public List<WaveSpawnUnitData> waveData = new();
}

public class WaveSpawnUnitData
{
    public string name = "";
    public int tick;
    public int path;
    public int level;
    public int count;
    public int reward;
    public int grade;
}

public class InfiniteWaveUnitList
{
    public List<InfiniteWaveUnitData> unitList = new();
}

public class InfiniteWaveUnitData
{
    public string name = "";
    public int maxSpwanCount;
}

public class Unitcombination
{
    public int step;
    public List<InfiniteWaveUnitList> unitcombinationList = new();
}

/// <summary>A placed unit of some stage: the name and kind whose bundle the transition loads.</summary>
public class placementUnitAssetBundleInfo
{
    public string name = "";
    public UnitBaseProperty.ESpace space;
}
