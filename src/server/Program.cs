// Hands the arguments to ServerApp.RunAsync, whose result becomes the exit code.
return await Rollbound.Server.ServerApp.RunAsync(args);
