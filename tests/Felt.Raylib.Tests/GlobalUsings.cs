global using Felt;
global using Felt.Raylib;
