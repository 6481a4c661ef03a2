using Zandori.Engine.Threading;
using Zandori.Tree.Client;

namespace Zandori.Game.Rooms;

/// <summary>Delivers tree listener events on one scene's main thread, through its dispatcher queue.</summary>
public sealed class MainThreadTreeDispatcher(MainThreadDispatcher dispatcher) : ITreeEventDispatcher
{
    public void Post(Action action) => dispatcher.Enqueue(action);
}
