/*
 * Builds the web application from the command-line arguments and runs it.
 */
using Mergefall.Server;

var app = ServerApp.Build(args);
app.Run();
