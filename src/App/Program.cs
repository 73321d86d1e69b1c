/*
 * Passes the command line to GameHost.Run, whose result becomes the process exit code.
 */
using App;

return GameHost.Run(args);
