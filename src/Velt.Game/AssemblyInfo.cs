[assembly: Velt.Engine.ContentAssembly]
