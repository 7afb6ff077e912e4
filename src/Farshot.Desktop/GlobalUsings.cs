global using System;
global using System.Collections.Generic;
global using System.IO;
global using System.Numerics;
global using Farshot.Platform;
global using Debug = Farshot.Platform.Debug;
