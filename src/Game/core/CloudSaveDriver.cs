using Saltlight.Engine.Scenes;

namespace Saltlight.Game.Core;

/// <summary>
/// Delivers the cloud save's completion events in a scene that has no game manager (the game
/// manager does it itself). Two drivers in one runtime are harmless: a request is answered once.
/// </summary>
public sealed class CloudSaveDriver : Component
{
    protected override void Update() => CloudSaveService.For(Runtime).Pump();
}
