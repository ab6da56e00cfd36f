global using Ridgerunner.Core;
global using Ridgerunner.Vehicle;
global using Ridgerunner.Race;
global using Ridgerunner.Frontend;
global using Ridgerunner.Services;
global using Ridgerunner.Content;
global using Ridgerunner.Tools;
