using Platform;
using Platform.Audio;

namespace ContentTool;

/// <summary>Every audio source of a loaded scene carries a clip, since the game plays a source as the scene gives it.</summary>
public static class SceneAudioRule
{
    public static void Check(IEnumerable<SceneObject> roots, string where, Action<string, string> fault)
    {
        foreach (SceneObject root in roots)
        {
            foreach (AudioSource source in root.GetComponentsInChildren<AudioSource>(includeInactive: true))
            {
                if (source.Clip == null)
                {
                    fault(where, "the audio source " + source.SceneObject.Path + " has no clip.");
                }
            }
        }
    }
}
