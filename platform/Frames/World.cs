using System.Collections;

namespace Tebrin.Platform;

/// <summary>The engine's live objects and the components waiting for their start callback.</summary>
internal sealed class World
{
    private readonly List<SceneObject> objects = [];
    private List<Component> waitingToStart = [];

    // Reused every frame so that a pass allocates nothing; each is empty between passes.
    private List<Component> starting = [];
    private readonly List<SceneObject> passing = [];

    /// <summary>Live objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public void Add(SceneObject sceneObject) => objects.Add(sceneObject);

    public void Remove(SceneObject sceneObject) => objects.Remove(sceneObject);

    public void QueueStart(Component component) => waitingToStart.Add(component);

    /// <summary>Starts the components added so far, in the order added; later ones wait for the next frame.</summary>
    public void RunStarts(Engine engine)
    {
        // Swapped, so components queued while this runs go to the other list and wait.
        (starting, waitingToStart) = (waitingToStart, starting);
        try
        {
            for (var i = 0; i < starting.Count; i++)
            {
                Start(engine, starting[i]);
            }
        }
        finally
        {
            starting.Clear();
        }
    }

    /// <summary>Calls every started component's GUI callback: objects in creation order, components in attach order.</summary>
    public void RunGuiPass()
    {
        // A snapshot, since a callback may destroy or create objects; objects made now wait for their start.
        passing.AddRange(objects);
        try
        {
            for (var o = 0; o < passing.Count; o++)
            {
                var sceneObject = passing[o];
                var components = sceneObject.Components;
                var count = components.Count;
                for (var i = 0; i < count && !sceneObject.IsDestroyed; i++)
                {
                    var component = components[i];
                    if (component.Started && component.GuiCallback is { } gui)
                    {
                        Callback.Run(gui);
                    }
                }
            }
        }
        finally
        {
            passing.Clear();
        }
    }

    private static void Start(Engine engine, Component component)
    {
        if (component.Owner.IsDestroyed)
        {
            return;
        }
        component.Started = true;
        var start = ComponentCallbacks.For(component.GetType()).Start;
        if (start is not null && Callback.Invoke(start, component) is IEnumerator routine)
        {
            // Held before its first step, so destroying the owner in that step ends it.
            var sequence = SequenceRunner.Create(routine);
            component.StartRoutine = sequence;
            engine.BeginSequence(sequence);
        }
    }
}
