/*
 * Parses the arguments, then runs the build; exit code 2 means unusable arguments, 1 a failed
 * build, 0 success.
 */
using ContentBuilder;

BuildOptions options;
try
{
    options = BuildOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(BuildOptions.Usage);
    return 2;
}

// Exception types missing from the filter below go unhandled, with their stack trace.
try
{
    ContentVersionBuilder.Build(options, Console.Out);
    return 0;
}
catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
