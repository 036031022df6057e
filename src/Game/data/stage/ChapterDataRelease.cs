using Platform;
using Platform.Content;
using Platform.Rendering;

namespace Gravelmoor.Data;

/// <summary>The client's release of a chapter asset: destroying its engine objects is the host's work.</summary>
public static class ChapterDataRelease
{
    /// <summary>Drops the stage files and meshes and empties the waves (nothing calls it).</summary>
    public static void release(this ChapterData chapter)
    {
        ArgumentNullException.ThrowIfNull(chapter);
        foreach (BytesAsset file in chapter.stageMapDataFile)
        {
            EngineObject.Destroy(file);
        }

        foreach (Mesh mesh in chapter.stageMesh)
        {
            EngineObject.Destroy(mesh);
        }

        chapter.stageMapDataFile.Clear();
        chapter.stageMesh.Clear();
        foreach (StageSpawnUnitData stage in chapter.chapterSpawnData)
        {
            stage?.spawnUnitData?.waveList.Clear();
        }

        chapter.chapterSpawnData.Clear();
    }
}
