/*
 * Passes the arguments to DesktopApp.Run, whose result becomes the exit code.
 */
using Tonk.Desktop;

return DesktopApp.Run(args);
