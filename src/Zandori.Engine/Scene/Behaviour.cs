using System.Collections;
using Zandori.Engine.Logging;
using Zandori.Engine.Routines;

namespace Zandori.Engine.Scene;

/// <summary>
/// A component of a <see cref="Node"/>. Lifecycle, all on the main thread:
/// <see cref="Awake"/> once, when the node is first active in the hierarchy (at once if it already is);
/// <see cref="OnEnable"/> each time it becomes enabled on an active node; <see cref="Start"/> once, at the start of the
/// first frame it is enabled, before its first <see cref="Update"/>; <see cref="Update"/> every frame while enabled;
/// <see cref="OnDisable"/> when it is disabled, its node is deactivated or destroyed; <see cref="OnDestroy"/> once
/// when destroyed (only if it was awoken). Routines started with <see cref="StartRoutine"/> stop when the behaviour is
/// disabled or destroyed. An exception thrown by a callback is logged and does not stop the frame.
/// </summary>
public abstract class Behaviour
{
    private bool enabled = true;
    private Node? node;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool InUpdateList;
    internal bool InStartList;

    /// <summary>The node this component belongs to.</summary>
    public Node Node => node ?? throw new InvalidOperationException("The behaviour is not attached to a node.");

    /// <summary>The scene of the node.</summary>
    public SceneRoot Scene => Node.Scene;

    /// <summary>True once destroyed (with its node or on its own).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the behaviour wants to run. Changing it calls <see cref="OnEnable"/>/<see cref="OnDisable"/> when the node is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed)
            {
                enabled = value;
                return;
            }

            enabled = value;
            if (node is null || !node.ActiveInHierarchy)
            {
                return;
            }

            if (value)
            {
                Enable();
            }
            else
            {
                Disable();
            }
        }
    }

    /// <summary>True when enabled, on an active node, and not destroyed.</summary>
    public bool IsActiveAndEnabled => EnabledCalled && !IsDestroyed;

    /// <summary>Starts a routine owned by this behaviour; it stops when the behaviour is disabled or destroyed.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"{GetType().Name} on '{node?.Name}': StartRoutine on an inactive behaviour; the routine does not run.");
            return new RoutineHandle(this) { IsDone = true };
        }

        return Scene.Routines.Start(routine, this);
    }

    /// <summary>Stops one routine started by this behaviour.</summary>
    public void StopRoutine(RoutineHandle? handle) => node?.Scene.Routines.Stop(handle);

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => node?.Scene.Routines.StopAll(this);

    /// <summary>Destroys only this component (its node stays).</summary>
    public void Destroy()
    {
        if (IsDestroyed || node is null)
        {
            return;
        }

        node.RemoveComponent(this);
    }

    /// <summary>Called once when the node is first active; other components of the node already exist.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Called once before the first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Called every frame while enabled on an active node. Only behaviours that override it are visited.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Called when the behaviour becomes enabled on an active node.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called when the behaviour stops being enabled on an active node.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once when the behaviour or its node is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal bool IsAttached => node is not null;

    internal void Attach(Node owner) => node = owner;

    internal void RunAwake()
    {
        if (Awoken)
        {
            return;
        }

        Awoken = true;
        Guard(Awake, nameof(Awake));
    }

    internal void RunStart()
    {
        if (Started)
        {
            return;
        }

        Started = true;
        Guard(Start, nameof(Start));
    }

    internal void RunUpdate()
    {
        // Inline rather than through Guard: a method-group delegate per call would allocate every frame.
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.Update on '{node?.Name}' threw: {e}");
            node?.Scene?.ReportUnhandled(e, GetType().Name + ".Update");
        }
    }

    internal void Enable()
    {
        if (EnabledCalled || IsDestroyed)
        {
            return;
        }

        EnabledCalled = true;
        Scene.RegisterEnabled(this);
        Scene.MarkLayoutDirty();
        Guard(OnEnable, nameof(OnEnable));
    }

    internal void Disable()
    {
        if (!EnabledCalled)
        {
            return;
        }

        EnabledCalled = false;
        Scene.Routines.StopAll(this);
        Scene.MarkLayoutDirty();
        Guard(OnDisable, nameof(OnDisable));
    }

    internal void RunDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        Disable();
        IsDestroyed = true;
        if (Awoken)
        {
            Guard(OnDestroy, nameof(OnDestroy));
        }
    }

    /// <summary>Called by the scene when the behaviour is enabled: whether its type overrides <see cref="Update"/>.</summary>
    internal bool WantsUpdate => UpdateOverrides.Has(GetType());

    private void Guard(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}.{what} on '{node?.Name}' threw: {e}");
            node?.Scene?.ReportUnhandled(e, GetType().Name + "." + what);
        }
    }
}
