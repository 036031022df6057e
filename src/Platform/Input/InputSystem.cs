/*
 * Buffers fed finger, mouse and key input and turns it into one steady state per frame. The Feed
 * methods only store what they are given; Poll, hooked to the host's InputPoll phase, works
 * through it and refills the touch list and the held, down and up sets, which the getters read
 * until the next poll. Each caller's handle maps to a contact, which takes a finger id when its
 * press is polled and keeps it through the frame that reports its end. The static class at the end
 * forwards to the current host's system.
 */
using Platform.UI;

namespace Platform.Input;

/// <summary>
/// Input state of one host, rebuilt at the start of every frame from what was fed to it since
/// the previous frame (by the scripted driver, or a device adapter). Touches are listed in
/// ascending finger id.
/// </summary>
public sealed class InputSystem
{
    private enum FingerAction
    {
        Down,
        Move,
        Up,
        Cancel,
    }

    /// <summary>
    /// State of one caller handle across frames. FingerId is -1 whenever Live is false, and
    /// LowestFreeId relies on that.
    /// </summary>
    private sealed class Contact
    {
        public int FingerId = -1;
        public bool Live;
        /// <summary>
        /// Set in the poll that reports the touch as Ended or Canceled; Live stays true until the
        /// next poll, so the id is not reused within that frame.
        /// </summary>
        public bool Finished;
        public Vector2 Position;
        public readonly Queue<(FingerAction Action, Vector2 Position)> Pending = new();
    }

    private readonly Dictionary<int, Contact> _contacts = new();
    private readonly List<Touch> _touches = new();
    // The poll's contact handles, kept between frames so that a poll allocates nothing.
    private readonly List<int> _handles = new();
    private readonly List<int> _goneHandles = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private readonly List<(int Button, bool Down)> _pendingMouse = new();
    private readonly HashSet<KeyCode> _keysHeld = new();
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysUp = new();
    private readonly List<(KeyCode Key, bool Down)> _pendingKeys = new();
    private Vector2 _pendingMousePosition;
    private Vector2 _pendingWheel;

    /// <summary>
    /// Polling starts with the creation of the system, so input fed from then on waits for the next
    /// InputPoll phase.
    /// </summary>
    private InputSystem(Host host) => host.Hooks.Add(HostPhase.InputPoll, Poll);

    public static InputSystem Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h => new InputSystem(h));
    }

    /// <summary>
    /// The same list is refilled by each poll; copy it to keep a frame's touches.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame: + is up, one step is 1.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>
    /// The cast turns a negative button into a huge number, so one comparison rejects both ends of
    /// the range and unknown buttons read as false.
    /// </summary>
    public bool GetMouseButton(int button) => (uint)button < 3 && _mouseHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _mouseDown[button];

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _mouseUp[button];

    public bool GetKey(KeyCode key) => _keysHeld.Contains(key);

    public bool GetKeyDown(KeyCode key) => _keysDown.Contains(key);

    public bool GetKeyUp(KeyCode key) => _keysUp.Contains(key);

    // ----- feeding (applied at the next frame's poll) -----

    /// <summary>Presses contact (a caller's handle, not the finger id) at p.</summary>
    public void FeedDown(int contact, Vector2 p) => Queue(contact, FingerAction.Down, p);

    public void FeedMove(int contact, Vector2 p) => Queue(contact, FingerAction.Move, p);

    public void FeedUp(int contact) => Queue(contact, FingerAction.Up, default);

    public void FeedCancel(int contact) => Queue(contact, FingerAction.Cancel, default);

    /// <summary>True while the contact is pressed or has a press queued.</summary>
    public bool IsContactDown(int contact)
    {
        if (!_contacts.TryGetValue(contact, out Contact? c))
        {
            return false;
        }

        // Starts from the polled state and replays the queue over it, so the answer already counts
        // input fed this frame: a queued Down then Up gives false, Up then Down gives true.
        bool down = c.Live && !c.Finished;
        foreach ((FingerAction a, Vector2 _) in c.Pending)
        {
            down = a switch
            {
                FingerAction.Down => true,
                FingerAction.Up or FingerAction.Cancel => false,
                _ => down,
            };
        }

        return down;
    }

    /// <summary>The finger id the contact holds, or -1.</summary>
    public int FingerIdOf(int contact) => _contacts.TryGetValue(contact, out Contact? c) && c.Live ? c.FingerId : -1;

    /// <summary>Last known position of the contact.</summary>
    public Vector2 PositionOf(int contact)
    {
        if (!_contacts.TryGetValue(contact, out Contact? c))
        {
            return default;
        }

        // The latest queued Down or Move wins over the polled position; Up and Cancel carry no
        // position and are passed over.
        Vector2 p = c.Position;
        foreach ((FingerAction a, Vector2 q) in c.Pending)
        {
            if (a is FingerAction.Down or FingerAction.Move)
            {
                p = q;
            }
        }

        return p;
    }

    public void FeedMousePosition(Vector2 p) => _pendingMousePosition = p;

    public void FeedMouseButton(int button, bool down)
    {
        // Refused here because PollMouse indexes its three-element arrays with the button
        // unchecked.
        if ((uint)button >= 3)
        {
            throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
        }

        _pendingMouse.Add((button, down));
    }

    /// <summary>
    /// Adds up until the poll, so two feeds of one step in a frame give a delta of 2, whereas a
    /// mouse position replaces the one before.
    /// </summary>
    public void FeedWheel(Vector2 delta) => _pendingWheel += delta;

    public void FeedKey(KeyCode key, bool down) => _pendingKeys.Add((key, down));

    private void Queue(int contact, FingerAction action, Vector2 p)
    {
        if (!_contacts.TryGetValue(contact, out Contact? c))
        {
            c = new Contact();
            _contacts[contact] = c;
        }

        c.Pending.Enqueue((action, p));
    }

    // ----- the poll -----

    private void Poll()
    {
        PollTouches();
        PollMouse();
        PollKeys();
    }

    private void PollTouches()
    {
        // Cleared before the early return, so touches that ended last frame vanish even when no
        // contact is left.
        _touches.Clear();
        if (_contacts.Count == 0)
        {
            return;
        }

        _handles.Clear();
        _goneHandles.Clear();
        foreach (KeyValuePair<int, Contact> kv in _contacts)
        {
            Contact c = kv.Value;
            // The end was reported last frame; only now does the contact give up its id, before
            // any press below looks for a free one.
            if (c.Finished)
            {
                c.Finished = false;
                c.Live = false;
                c.FingerId = -1;
            }

            (c.Live || c.Pending.Count > 0 ? _handles : _goneHandles).Add(kv.Key);
        }

        foreach (int handle in _goneHandles)
        {
            _contacts.Remove(handle);
        }

        // Sorted so that ids do not depend on dictionary order: of two contacts pressed in the
        // same frame, the lower handle gets the lower id.
        _handles.Sort();
        foreach (int handle in _handles)
        {
            Contact c = _contacts[handle];
            bool began = false;
            bool ended = false;
            bool canceled = false;
            Vector2 start = c.Position;
            // Stops at the first end, leaving the rest queued. Up, Down fed in one frame thus
            // report Ended now and Began at the next poll, so no release is lost.
            while (c.Pending.Count > 0 && !ended && !canceled)
            {
                (FingerAction action, Vector2 p) = c.Pending.Dequeue();
                switch (action)
                {
                    case FingerAction.Down when !c.Live:
                        c.Live = true;
                        c.FingerId = LowestFreeId();
                        c.Position = p;
                        start = p;
                        began = true;
                        break;
                    // A Down on a live contact counts as a move; a Move on one that is not live is
                    // dropped, as are Up and Cancel.
                    case FingerAction.Down:
                    case FingerAction.Move:
                        if (c.Live)
                        {
                            c.Position = p;
                        }

                        break;
                    case FingerAction.Up when c.Live:
                        ended = true;
                        break;
                    case FingerAction.Cancel when c.Live:
                        canceled = true;
                        break;
                }
            }

            if (!c.Live)
            {
                continue;
            }

            // An end outranks a beginning, so Down and Up in one frame give a single Ended touch.
            // Moved compares only the frame's first and last positions: moving away and back reads
            // as Stationary.
            TouchPhase phase = canceled ? TouchPhase.Canceled
                : ended ? TouchPhase.Ended
                : began ? TouchPhase.Began
                : c.Position != start ? TouchPhase.Moved
                : TouchPhase.Stationary;
            c.Finished = ended || canceled;
            _touches.Add(new Touch(c.FingerId, phase, c.Position, began ? Vector2.Zero : c.Position - start));
        }

        // Handle order is not id order: handle 7 pressed first holds id 0, and handle 3 pressed
        // later gets id 1.
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
    }

    /// <summary>
    /// Counts up from 0 past the ids of live contacts: with 0 and 2 held, the answer is 1. The
    /// contact being pressed is already live but still has id -1, so it blocks nothing.
    /// </summary>
    private int LowestFreeId()
    {
        int id = 0;
        while (_contacts.Values.Any(c => c.Live && c.FingerId == id))
        {
            id++;
        }

        return id;
    }

    private void PollMouse()
    {
        Array.Clear(_mouseDown);
        Array.Clear(_mouseUp);
        // Only changes of the held state count, so a repeated press is ignored. Press and release
        // in one frame set both down and up while held ends false, so a quick click still shows.
        foreach ((int button, bool down) in _pendingMouse)
        {
            if (down && !_mouseHeld[button])
            {
                _mouseHeld[button] = true;
                _mouseDown[button] = true;
            }
            else if (!down && _mouseHeld[button])
            {
                _mouseHeld[button] = false;
                _mouseUp[button] = true;
            }
        }

        _pendingMouse.Clear();
        MousePosition = _pendingMousePosition;
        MouseScrollDelta = _pendingWheel;
        _pendingWheel = Vector2.Zero;
    }

    private void PollKeys()
    {
        _keysDown.Clear();
        _keysUp.Clear();
        foreach ((KeyCode key, bool down) in _pendingKeys)
        {
            // Add and Remove return whether the set changed, so a repeated down for a held key, or
            // an up for one not held, reports nothing.
            if (down && _keysHeld.Add(key))
            {
                _keysDown.Add(key);
            }
            else if (!down && _keysHeld.Remove(key))
            {
                _keysUp.Add(key);
            }
        }

        _pendingKeys.Clear();
    }
}

/// <summary>The current host's input, for game code.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each call, so the answers follow whichever host is current.
    /// </summary>
    private static InputSystem Current => InputSystem.Of(Host.RequireCurrent());

    public static int TouchCount => Current.TouchCount;

    public static Touch GetTouch(int index) => Current.GetTouch(index);

    public static IReadOnlyList<Touch> Touches => Current.Touches;

    public static Vector3 MousePosition => Current.MousePosition;

    public static Vector2 MouseScrollDelta => Current.MouseScrollDelta;

    public static bool GetMouseButton(int button) => Current.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => Current.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => Current.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => Current.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Current.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => Current.GetKeyUp(key);
}
