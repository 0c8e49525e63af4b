using Stratum.Server;

BackendHost.Build(args).Run();
