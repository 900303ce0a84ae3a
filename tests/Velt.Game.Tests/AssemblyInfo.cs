// Content in tests may name the test assembly's public types (such as a data asset holding references).
[assembly: Velt.Engine.ContentAssembly]
