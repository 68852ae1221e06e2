global using Kickabout.Engine;
