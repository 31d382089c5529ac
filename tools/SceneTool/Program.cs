// Hands the arguments and both console streams to SceneToolCli.Run and exits with its result.
return Showroom.SceneTool.SceneToolCli.Run(args, Console.Out, Console.Error);
