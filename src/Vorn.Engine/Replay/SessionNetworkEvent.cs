namespace Vorn.Engine;

/// <summary>One event a game-server connection handed the game: its kind, a close code, a text (error or close reason) and a message's bytes.</summary>
/// <param name="Kind">0 opened, 1 closed, 2 a message, 3 an error.</param>
/// <param name="Code">A close's code.</param>
/// <param name="Text">A close's reason or an error's text; null for none.</param>
/// <param name="Opcode">A message's kind as the connection numbers it (the WebSocket opcode: text or binary).</param>
/// <param name="Data">A message's bytes; null for other events.</param>
public sealed record SessionNetworkEvent(byte Kind, int Code, string Text, byte Opcode, byte[] Data);
