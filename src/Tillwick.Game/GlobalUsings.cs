global using System.Collections;
global using System.Numerics;
global using Tillwick.Engine;
global using Tillwick.Engine.Content;
global using Tillwick.Engine.Diagnostics;
global using Tillwick.Engine.Storage;
