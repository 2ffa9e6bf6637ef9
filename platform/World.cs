using System.Collections;

namespace Tebrin.Platform;

/// <summary>The engine's live objects and the components waiting for their start callback.</summary>
internal sealed class World
{
    private readonly List<SceneObject> objects = [];
    private List<Component> waitingToStart = [];

    /// <summary>Live objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    public void Add(SceneObject sceneObject) => objects.Add(sceneObject);

    public void Remove(SceneObject sceneObject) => objects.Remove(sceneObject);

    public void QueueStart(Component component) => waitingToStart.Add(component);

    /// <summary>Starts the components added so far, in the order added; later ones wait for the next frame.</summary>
    public void RunStarts(Engine engine)
    {
        var batch = waitingToStart;
        waitingToStart = [];
        foreach (var component in batch)
        {
            if (component.Owner.IsDestroyed)
            {
                continue;
            }
            component.Started = true;
            var start = ComponentCallbacks.For(component.GetType()).Start;
            if (start is not null && Callback.Invoke(start, component) is IEnumerator routine)
            {
                component.StartRoutine = engine.StartSequence(routine);
            }
        }
    }

    /// <summary>Calls every started component's GUI callback: objects in creation order, components in attach order.</summary>
    public void RunGuiPass()
    {
        foreach (var sceneObject in objects.ToArray())
        {
            var components = sceneObject.Components;
            var count = components.Count;
            for (var i = 0; i < count && !sceneObject.IsDestroyed; i++)
            {
                var component = components[i];
                var gui = ComponentCallbacks.For(component.GetType()).Gui;
                if (component.Started && gui is not null)
                {
                    Callback.Invoke(gui, component);
                }
            }
        }
    }
}
