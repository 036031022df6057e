using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gravelmoor.Testing;

namespace Platform.Tests.Core;

/// <summary>
/// What the cache hints count on: a reference is its object's address, and the update pass finds what
/// it reads of a behaviour and of its object in the lines it brings in of each.
/// </summary>
public class CacheHintTests
{
    private sealed class Plain : Behaviour
    {
    }

    [Fact]
    public void A_reference_is_the_address_its_object_starts_at()
    {
        byte[] bytes = new byte[16];
        GCHandle pin = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            object o = bytes;
            // An array's elements follow its type pointer and its length.
            Assert.Equal(pin.AddrOfPinnedObject(), Unsafe.As<object, nint>(ref o) + (2 * IntPtr.Size));
            CacheHint.Prefetch(o, 4);
            CacheHint.Prefetch(null);
        }
        finally
        {
            pin.Free();
        }
    }

    [Fact]
    public void What_the_update_pass_reads_lies_in_the_lines_it_brings_in()
    {
        var host = new Host(new HostOptions());
        var owner = new SceneObject("Owner");
        Plain behaviour = owner.AddComponent<Plain>();

        // IsLive and the step checks: host, removal marks, registration, object, creation and start flags, enabled.
        int behaviourEnd = FieldLayout.End(behaviour, "Owner", "_marked", "_removed", "Registration", "_object", "Created",
            "Started", "HasUpdate", "_enabled");
        Assert.True(behaviourEnd <= Lifecycle.BehaviourLines * CacheHint.LineBytes, $"a behaviour's read fields end at byte {behaviourEnd}.");

        // IsActiveAndAlive's walk and the detached test: flags, owner, parent, scene.
        int objectEnd = FieldLayout.End(owner, "_removed", "_activeSelf", "_marked", "Owner", "_parent", "<Scene>k__BackingField");
        Assert.True(objectEnd <= Lifecycle.ObjectLines * CacheHint.LineBytes, $"an object's read fields end at byte {objectEnd}.");
        GC.KeepAlive(host);
    }
}
