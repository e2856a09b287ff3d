# Morva Host: make run | make test | make bench | make content
SHELL := /bin/bash
DOTNET ?= dotnet
CONFIG ?= Debug
ARGS ?=

.PHONY: deps build run test bench content clean

deps:
	@bash scripts/setup-deps

build: deps
	$(DOTNET) build Morva.slnx -c $(CONFIG) -nologo -v quiet

run: build
	@bash scripts/run-app $(ARGS)

test: build
	@bash scripts/test

bench: deps
	$(DOTNET) run -c Release --project bench/Morva.Bench -- $(or $(BENCH),all)

content: build

clean:
	$(DOTNET) clean Morva.slnx -nologo -v quiet
