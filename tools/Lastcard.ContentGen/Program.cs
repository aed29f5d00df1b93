namespace Lastcard.ContentGen; internal static class Program { private static int Main() => 0; }
