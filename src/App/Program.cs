/*
 * Hands the command line to the desktop host; its result becomes the process exit code.
 */
using App;
using Engine.Desktop;

return GameApp.Run(args, RollerGame.Description);
