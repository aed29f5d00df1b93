namespace Lastcard.LoadBot; internal static class Program { private static int Main() => 0; }
