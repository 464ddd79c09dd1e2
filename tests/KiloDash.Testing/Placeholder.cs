namespace KiloDash.Testing; public static class Placeholder { }
