using Kelvaro.Server.Hosting;

return await ServerHost.RunAsync(args);
