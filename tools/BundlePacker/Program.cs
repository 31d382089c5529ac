// Hands the arguments and console streams to the packer, returning its exit code.
return Showroom.BundlePacker.BundlePackerCli.Run(args, Console.Out, Console.Error);
