namespace Platform.Cameras;

/// <summary>
/// The host's main camera, kept instead of searched for: the cameras of the host's scenes are
/// registered as they join, and the answer is worked out again (over those cameras only) after
/// anything that can change it: a tag, an object's activity or parent, a sibling order, a camera's
/// enabled flag, a new camera, another active scene. A kept answer that has meanwhile stopped
/// qualifying (destroyed, its bundle gone) is never returned.
/// </summary>
internal sealed class MainCameraIndex
{
    private readonly Host _host;
    private readonly List<Camera> _cameras = new();
    private Camera? _main;
    private Scene? _scene;
    private bool _stale = true;

    public MainCameraIndex(Host host) => _host = host;

    public void Add(Camera camera)
    {
        _cameras.Add(camera);
        _stale = true;
    }

    /// <summary>Something that may change the answer happened; the next ask works it out again.</summary>
    public void Invalidate() => _stale = true;

    /// <summary>The first active, enabled camera tagged <see cref="Camera.MainCameraTag"/> in the active scene's tree order.</summary>
    public Camera? Main()
    {
        if (!_stale && ReferenceEquals(_scene, _host.ActiveScene) && (_main is null || Qualifies(_main)))
        {
            return _main;
        }

        _stale = false;
        _scene = _host.ActiveScene;
        _main = null;
        // A camera never moves to another scene: those of a scene left behind go with the destroyed ones.
        for (int i = _cameras.Count - 1; i >= 0; i--)
        {
            Camera c = _cameras[i];
            if (c.IsRemovedOrMarked || c.SceneObject.IsRemoved || !ReferenceEquals(c.SceneObject.Scene, _scene))
            {
                _cameras.RemoveAt(i);
            }
            else if (Qualifies(c) && (_main is null || TreeOrder.Compare(c.SceneObject, _main.SceneObject) < 0))
            {
                _main = c;
            }
        }

        return _main;
    }

    private bool Qualifies(Camera c) =>
        ReferenceEquals(c.SceneObject.Scene, _host.ActiveScene) && !c.SceneObject.IsDestroyed && c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag);

    /// <summary>Pre-order position of two objects of one scene: roots in scene order, then children in order.</summary>
    private static class TreeOrder
    {
        public static int Compare(SceneObject a, SceneObject b)
        {
            List<int> pa = Indices(a);
            List<int> pb = Indices(b);
            for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            {
                if (pa[i] != pb[i])
                {
                    return pa[i].CompareTo(pb[i]);
                }
            }

            // An ancestor comes before its descendants.
            return pa.Count.CompareTo(pb.Count);
        }

        private static List<int> Indices(SceneObject o)
        {
            var path = new List<int>();
            for (SceneObject? s = o; s is not null; s = s.Parent)
            {
                path.Add(s.GetSiblingIndex());
            }

            path.Reverse();
            return path;
        }
    }
}
