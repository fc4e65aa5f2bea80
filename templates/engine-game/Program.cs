/*
 * Hands the arguments to the desktop host and returns its exit code.
 */
using Engine.Desktop;

return GameApp.Run(args, EngineGame.Game.Description);
