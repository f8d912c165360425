using Saltlight.Engine.Platform;

namespace Saltlight.Game;

/// <summary>Who the game is to the engine: hosts pass it when they make the game's runtime.</summary>
public static class GameIdentity
{
    /// <summary>Title "Saltlight"; data in …/saltlight (SALTLIGHT_DATA, SALTLIGHT_CONTENT move it); log saltlight.log.</summary>
    public static readonly AppIdentity App = new("Saltlight", "saltlight") { CheckoutMarker = "Saltlight.sln" };
}
